namespace Vorn.Engine;

/// <summary>
/// The part file of a download that can resume: the body so far in target + ".part", and the server's
/// validator of that body (its ETag, or its Last-Modified date) in target + ".part.tag". A request cut
/// off (a lost connection, a stall, a killed process) leaves both, and the next request for the target
/// asks only for the rest ("Range" with "If-Range": the rest if the file is still the one begun, else
/// the whole file). The part file is held open without sharing while a request writes it.
/// </summary>
internal sealed class ResumablePart : IDisposable
{
    public const string Suffix = ".part";
    public const string ValidatorSuffix = ".part.tag";
    private const int MaxValidator = 1024;

    private readonly string _path;
    private readonly string _tagPath;

    private ResumablePart(string target, FileStream stream, string validator)
    {
        _path = target + Suffix;
        _tagPath = target + ValidatorSuffix;
        Stream = stream;
        Validator = validator;
    }

    /// <summary>The file being written.</summary>
    public FileStream Stream { get; }

    /// <summary>The bytes a cut request left, with the validator they came under; none when nothing can be resumed.</summary>
    public string Validator { get; private set; }

    /// <summary>How many bytes the part holds now.</summary>
    public long Length => Stream.Length;

    /// <summary>Opens (or makes) the part file of <paramref name="target"/>; none when another request holds it.</summary>
    public static ResumablePart Open(string target)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(target + Suffix, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 81920, useAsync: true);
        }
        catch (IOException)
        {
            return null; // in use by another download of the same file
        }
        string validator = null;
        try
        {
            var tag = new FileInfo(target + ValidatorSuffix);
            if (stream.Length > 0 && tag.Exists && tag.Length is > 0 and <= MaxValidator) validator = File.ReadAllText(tag.FullName).Trim();
        }
        catch (IOException) { }
        return new ResumablePart(target, stream, string.IsNullOrEmpty(validator) ? null : validator);
    }

    /// <summary>The whole body comes anew (the server ignored the range, or the file changed): the part is emptied.</summary>
    public void Restart(string validator)
    {
        Stream.SetLength(0);
        Stream.Position = 0;
        WriteValidator(validator);
    }

    /// <summary>The rest of the body follows the part.</summary>
    public void Continue() => Stream.Position = Stream.Length;

    private void WriteValidator(string validator)
    {
        Validator = validator;
        if (validator is null) File.Delete(_tagPath);
        else File.WriteAllText(_tagPath, validator);
    }

    /// <summary>The body is whole: the part becomes the target and the validator goes.</summary>
    public void Complete(string target)
    {
        Stream.Dispose();
        File.Move(_path, target, overwrite: true);
        TryDelete(_tagPath);
    }

    /// <summary>Nothing of the part may be resumed (a body not as the server said): both files go.</summary>
    public void Discard()
    {
        try { Stream.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        TryDelete(_path);
        TryDelete(_tagPath);
    }

    /// <summary>Closes the part, leaving it to be resumed (a part with nothing in it goes).</summary>
    public void Dispose()
    {
        bool empty;
        try
        {
            empty = Stream.CanSeek && Stream.Length == 0;
            Stream.Dispose(); // writes what is buffered: it may fail on a full disk
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            empty = false;
            try { Stream.Dispose(); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
        if (empty) Discard();
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Whether a file name is that of a resumable part or its validator.</summary>
    public static bool IsPartName(string name) => name.EndsWith(Suffix, StringComparison.Ordinal) || name.EndsWith(ValidatorSuffix, StringComparison.Ordinal);
}
