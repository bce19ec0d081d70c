/*
 * Checks how SettingsFolder picks its folder by setting real environment variables around each
 * check. These belong to the whole process, so the class joins a shared test collection, whose
 * tests do not run in parallel with each other, and WithVariables puts the old values back.
 */
namespace Xiangqi.Tests.Engine;

/// <summary>The settings folder as the game finds it from its environment variables.</summary>
[Collection(ProcessWide.Name)]
public sealed class SettingsLocationTests
{
    [Fact]
    public void The_folder_can_be_chosen_by_an_environment_variable()
    {
        var folder = Path.Combine(Path.GetTempPath(), "xiangqi-chosen-folder");
        WithVariables([(GameApp.SettingsFolder.FolderVariable, folder)], () =>
            Assert.Equal(folder, GameApp.SettingsFolder.Folder()));
    }

    [Fact]
    public void Without_the_variable_the_folder_is_the_apps_own_under_the_config_home()
    {
        var home = Path.Combine(Path.GetTempPath(), "xiangqi-config-home");
        // A null value removes the variable, so a folder chosen in the environment of the test run
        // cannot decide the result.
        WithVariables([(GameApp.SettingsFolder.FolderVariable, null), ("XDG_CONFIG_HOME", home)], () =>
            Assert.Equal(Path.Combine(home, "xiangqi"), GameApp.SettingsFolder.Folder()));
    }

    private static void WithVariables((string Name, string? Value)[] variables, Action check)
    {
        // ToArray reads the old values now. A lazy query would read them in the finally block,
        // after they had been replaced.
        var before = variables.Select(v => (v.Name, Value: Environment.GetEnvironmentVariable(v.Name))).ToArray();
        try
        {
            foreach (var (name, value) in variables)
            {
                Environment.SetEnvironmentVariable(name, value);
            }

            check();
        }
        finally
        {
            foreach (var (name, value) in before)
            {
                Environment.SetEnvironmentVariable(name, value);
            }
        }
    }
}
