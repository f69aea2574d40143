/*
 * Checks that stored settings survive, or don't survive, a restart of the engine. Each test works
 * on real temporary folders, and Restart imitates a new run by replacing the host while keeping
 * those folders, so whatever is read afterwards must have come from disk. StoredSettings is called
 * statically and works against the current host, which is why the field is replaced and not just
 * reset.
 */
namespace Vellmoor.Engine.Tests.Application;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vellmoor-settings").FullName;
    private readonly string _package = Directory.CreateTempSubdirectory("vellmoor-package").FullName;
    private HeadlessHost _host;

    public StoredSettingsTests()
    {
        Log.EchoToConsole = false;
        _host = new HeadlessHost(_data, _package);
    }

    public void Dispose()
    {
        // The host goes first, so that it is shut down before the folders under it are deleted.
        _host.Dispose();
        Directory.Delete(_data, true);
        Directory.Delete(_package, true);
    }

    [Fact]
    public void Saved_values_are_there_after_a_restart()
    {
        StoredSettings.SetInt("coins", 1200);
        StoredSettings.SetFloat("volume", 0.75f);
        StoredSettings.SetString("nickname", "小明 \"Ming\"");
        StoredSettings.Save();

        Restart();

        Assert.Equal(1200, StoredSettings.GetInt("coins"));
        Assert.Equal(0.75f, StoredSettings.GetFloat("volume"));
        Assert.Equal("小明 \"Ming\"", StoredSettings.GetString("nickname"));
        Assert.True(File.Exists(Path.Combine(_data, StoredSettings.FileName)));
    }

    [Fact]
    public void Values_not_saved_are_gone_after_a_restart()
    {
        StoredSettings.SetInt("coins", 5);
        StoredSettings.Save();
        // This change is made after the last Save, so 5 must come back and not 6; disposing the
        // host must therefore not write pending values. Deleting an unknown key must pass quietly.
        StoredSettings.SetInt("coins", 6);
        StoredSettings.DeleteKey("missing");

        Restart();

        Assert.Equal(5, StoredSettings.GetInt("coins"));
    }

    [Fact]
    public void A_value_read_as_another_kind_or_missing_answers_the_default()
    {
        StoredSettings.SetString("level", "7");

        // The text "7" is not parsed into a number: a value of another kind counts as missing, so
        // the caller's default is returned, or 0 when none is given.
        Assert.Equal(0, StoredSettings.GetInt("level"));
        Assert.Equal(3, StoredSettings.GetInt("level", 3));
        Assert.Equal(1.5f, StoredSettings.GetFloat("nothing", 1.5f));
        Assert.Equal("", StoredSettings.GetString("nothing"));
    }

    [Fact]
    public void Has_and_delete_work_on_keys_and_deletions_are_saved()
    {
        StoredSettings.SetInt("a", 1);
        StoredSettings.SetInt("b", 2);
        StoredSettings.Save();
        StoredSettings.DeleteKey("a");
        Assert.False(StoredSettings.HasKey("a"));
        Assert.True(StoredSettings.HasKey("b"));
        StoredSettings.Save();

        Restart();
        Assert.False(StoredSettings.HasKey("a"));
        StoredSettings.DeleteAll();
        StoredSettings.Save();

        Restart();
        Assert.False(StoredSettings.HasKey("b"));
    }

    [Fact]
    public void A_damaged_file_starts_an_empty_store_with_an_error_line()
    {
        // The host already exists when the damaged file is written, so the test relies on the
        // store reading its file only on first use, here in HasKey.
        File.WriteAllText(Path.Combine(_data, StoredSettings.FileName), "{ not json");
        var errors = new List<string>();
        Log.Listener listener = (text, _, kind) => { if (kind == LogKind.Error) errors.Add(text); };
        Log.MessageReceived += listener;
        try
        {
            Assert.False(StoredSettings.HasKey("coins"));
            StoredSettings.SetInt("coins", 1);
            // Saving replaces the damaged file, which the restart below proves by reading 1 back.
            StoredSettings.Save();
            _host.Step();
        }
        finally { Log.MessageReceived -= listener; }

        Assert.Contains(errors, e => e.Contains("could not be read"));
        Restart();
        Assert.Equal(1, StoredSettings.GetInt("coins"));
    }

    private void Restart()
    {
        _host.Dispose();
        _host = new HeadlessHost(_data, _package);
    }
}
