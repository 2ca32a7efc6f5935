namespace LibVorn;

/// <summary>Set while a relayed callback runs; shared by relays that must not report each other's changes.</summary>
internal sealed class RelayGuard
{
    public bool isRunning;
}
