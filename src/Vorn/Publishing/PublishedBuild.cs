namespace Vorn.Cli.Publishing;

/// <summary>One build vorn publish made: where it is, its launcher, its zip (or null), and its size unzipped.</summary>
public sealed record PublishedBuild(PublishTarget Target, string Folder, string Launcher, string Zip, long Bytes, int Files);
