namespace Vorn.Testing;

/// <summary>A test that needs nginx: skipped, saying so in one line, where it is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    /// <summary>The one line a skipped test gives.</summary>
    public const string NotInstalled = "nginx is not installed (apt-get install -y nginx; .ci/run installs it)";

    public NginxFactAttribute()
    {
        if (NginxServer.Binary is null) Skip = NotInstalled;
    }
}
