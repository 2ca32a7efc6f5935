namespace Vorn.Testing;

/// <summary>A table of cases that needs nginx: skipped, saying so in one line, where it is not installed.</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute()
    {
        if (NginxServer.Binary is null) Skip = NginxFactAttribute.NotInstalled;
    }
}
