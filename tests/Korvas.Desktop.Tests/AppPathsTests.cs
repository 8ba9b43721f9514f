/*
 * Checks which config, data and state folders AppPaths chooses from the XDG variables, an explicit
 * data folder or a profile name. The environment is handed in as a lookup function built by Env,
 * so the variables of the machine running the tests have no influence. Only the data folder test
 * touches the disk, inside a temporary folder that it deletes.
 */
namespace Korvas.Desktop.Tests;

public sealed class AppPathsTests
{
    /// <summary>
    /// For a name not listed, FirstOrDefault returns a default tuple whose Value is null, which is
    /// how an unset variable looks.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        key => vars.FirstOrDefault(v => v.Key == key).Value;

    [Fact]
    public void Xdg_variables_are_used_when_absolute_and_defaults_under_home_otherwise()
    {
        var set = AppPaths.Resolve(null, Env(("HOME", "/home/p"), ("XDG_CONFIG_HOME", "/cfg"), ("XDG_DATA_HOME", "/dat"), ("XDG_STATE_HOME", "/st")));
        Assert.Equal(new AppPaths("/cfg/korvas", "/dat/korvas", "/st/korvas"), set);

        var unset = AppPaths.Resolve(null, Env(("HOME", "/home/p")));
        Assert.Equal(new AppPaths("/home/p/.config/korvas", "/home/p/.local/share/korvas", "/home/p/.local/state/korvas"), unset);

        // Relative values are invalid by the base-directory rules and must not land files in the working folder.
        var relative = AppPaths.Resolve(null, Env(("HOME", "/home/p"), ("XDG_CONFIG_HOME", "cfg"), ("XDG_STATE_HOME", "")));
        // The relative "cfg" and the empty state value both fall back to the defaults under HOME.
        Assert.Equal("/home/p/.config/korvas", relative.Config);
        Assert.Equal("/home/p/.local/state/korvas", relative.State);
    }

    [Fact]
    public void A_data_dir_holds_all_three_folders_and_they_are_created()
    {
        var root = Directory.CreateTempSubdirectory("korvas-paths-").FullName;
        try
        {
            // An explicit data folder wins over the XDG variables, so /ignored must not show up in
            // any path.
            var paths = AppPaths.Resolve(Path.Combine(root, "game"), Env(("XDG_CONFIG_HOME", "/ignored")));
            Assert.Equal(Path.Combine(root, "game", "config"), paths.Config);
            Assert.Equal(Path.Combine(root, "game", "state", "korvas.log"), paths.LogFile);
            Assert.Equal(Path.Combine(root, "game", "config", "device.json"), paths.DeviceStoreFile);
            // Create returns null on success and a message on failure, as the blocked case below
            // shows.
            Assert.Null(paths.Create());
            Assert.True(Directory.Exists(paths.Data) && Directory.Exists(paths.State));

            // A plain file stands where the folder should go, so no folder can be created beneath
            // it.
            File.WriteAllText(Path.Combine(root, "blocked"), "");
            var blocked = AppPaths.Resolve(Path.Combine(root, "blocked"), Env()).Create();
            Assert.Contains("cannot create folder", blocked);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_profile_has_its_own_config_and_log_and_shares_the_data_folder_with_its_servers()
    {
        var shared = new AppPaths("/c", "/d", "/s");
        var alice = shared.ForProfile("alice");
        Assert.Equal(new AppPaths("/c/profiles/alice", "/d", "/s/profiles/alice"), alice);
        // Only config and state move under profiles/alice. Data stays /d, and the lock file path
        // is the same for the shared paths and the profile.
        Assert.Equal(shared.ServerLockFile, alice.ServerLockFile);
        Assert.NotEqual(shared.ForProfile("bob").TokenFile(null), alice.TokenFile(null));
        Assert.Same(shared, shared.ForProfile(null));
        // One token per server: an account on one is never sent to another.
        Assert.Equal("/c/profiles/alice/backend-embedded.token", alice.TokenFile(null));
        // Host and port both go into the file name, so two servers on one host keep separate
        // tokens; a null address stands for the embedded server.
        Assert.Equal("/c/profiles/alice/backend-korvas.example.com-8443.token", alice.TokenFile(new Uri("https://korvas.example.com:8443/")));
    }
}
