namespace BuildYard.PromoServer.Settings;

/// <summary>Settings that cannot be used; each line names a key and where it came from.</summary>
public sealed class SettingsException(IReadOnlyList<string> problems) : Exception(string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}
