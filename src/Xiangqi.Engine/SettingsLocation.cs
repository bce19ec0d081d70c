namespace Xiangqi.Engine;

/// <summary>
/// Where an application keeps its settings and log: the folder named by the environment variable
/// <paramref name="FolderVariable"/> when it is set, else <c>$XDG_CONFIG_HOME/</c><paramref name="AppFolder"/>,
/// else <c>~/.config/</c><paramref name="AppFolder"/>.
/// </summary>
public sealed record SettingsLocation(string FolderVariable, string AppFolder)
{
    public string Folder()
    {
        var overridden = Environment.GetEnvironmentVariable(FolderVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return overridden;
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = string.IsNullOrWhiteSpace(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config")
            : xdg;
        return Path.Combine(root, AppFolder);
    }
}
