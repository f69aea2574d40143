/*
 * Takes an anti-aliasing level through a file in a temporary data folder: Attach answers the
 * stored level, applies it to the settings it is given and keeps later changes, while empty,
 * negative or non-numeric text counts as 0.
 */
using Vellmoor.Engine;

namespace Vellmoor.Desktop.Tests;

public sealed class StoredQualityTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vellmoor-quality").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void A_level_set_while_running_is_kept_for_the_next_start_window()
    {
        var running = new QualitySettings();
        Assert.Equal(0, StoredQuality.Attach(running, _data));

        // No save call follows; the assignment alone has to reach the folder for the second Attach
        // to find it.
        running.AntiAliasing = 4;

        var nextStart = new QualitySettings();
        Assert.Equal(4, StoredQuality.Attach(nextStart, _data));
        Assert.Equal(4, nextStart.AntiAliasing);
    }

    [Theory]
    [InlineData("")]
    [InlineData("-2")]
    [InlineData("four")]
    public void An_unreadable_stored_level_leaves_anti_aliasing_off(string stored)
    {
        File.WriteAllText(Path.Combine(_data, StoredQuality.FileName), stored);

        Assert.Equal(0, StoredQuality.Attach(new QualitySettings(), _data));
    }
}
