/*
 * Checks the names and sizes that ScreenCapture works out without a scene: the album file name
 * from a time, the temporary screen path from TEMP and a running count, and the camera picture
 * size from the screen size and a width. WithTemp sets TEMP around a call and puts the old value
 * back.
 */
namespace Vellmoor.Shell.Tests.components;

public sealed class ScreenCaptureNamesTests
{
    [Theory]
    [InlineData(9, "qrvnk20240131094512.jpg")]
    [InlineData(21, "qrvnk20240131214512.jpg")]
    [InlineData(0, "qrvnk20240131004512.jpg")]
    [InlineData(12, "qrvnk20240131124512.jpg")]
    public void Album_pictures_are_named_by_the_24_hour_clock(int hour, string expected) =>
        Assert.Equal(expected, ScreenCapture.AlbumFileName(new DateTime(2024, 1, 31, hour, 45, 12)));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_TEMP_the_temporary_screen_files_go_to_the_system_temporary_folder_numbered_in_turn(string? temp)
    {
        // The trailing separator is cut off because the expected paths add their own slash.
        var folder = Path.TrimEndingDirectorySeparator(Path.GetTempPath());
        var first = WithTemp(temp, () => [ScreenCapture.NextTemporaryScreenPath(), ScreenCapture.NextTemporaryScreenPath(), ScreenCapture.NextTemporaryScreenPath()]);

        // The count is static and other tests advance it too, so the start is read from the first
        // path and just the steps of one are fixed.
        var start = int.Parse(Path.GetFileNameWithoutExtension(first[0])["screenshotBuffer".Length..]);
        Assert.Equal([$"{folder}/screenshotBuffer{start}.png", $"{folder}/screenshotBuffer{start + 1}.png", $"{folder}/screenshotBuffer{start + 2}.png"], first);
        // Guards against a missing folder turning the path into one directly under the root.
        Assert.NotEqual("/", Path.GetDirectoryName(first[0]));
    }

    [Fact]
    public void TEMP_names_the_folder_when_it_is_set()
    {
        var paths = WithTemp("/var/tmp/vellmoor", () => [ScreenCapture.NextTemporaryScreenPath()]);

        // The count already stands one past the number just used.
        Assert.Equal($"/var/tmp/vellmoor/screenshotBuffer{ScreenCapture.tempFileCount - 1}.png", paths[0]);
    }

    /// <summary>
    /// The height is width × screen height / screen width: 800 × 1080 / 2340 = 369.2 gives 369. For
    /// 905 the result is 452.5 and goes down to 452, for 907 it is 453.5 and goes up to 454.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 800, 800, 450)]
    [InlineData(1920, 1080, 160, 160, 90)]
    [InlineData(2340, 1080, 800, 800, 369)]
    [InlineData(2340, 1080, 160, 160, 74)]
    [InlineData(1600, 905, 800, 800, 452)]
    [InlineData(1600, 907, 800, 800, 454)]
    public void Camera_pictures_keep_the_screen_aspect_at_the_given_width_halves_going_to_even(int screenWidth, int screenHeight, int width, int expectedWidth, int expectedHeight) =>
        Assert.Equal((expectedWidth, expectedHeight), ScreenCapture.CameraShareSize(screenWidth, screenHeight, width));

    private static string[] WithTemp(string? value, Func<string[]> action)
    {
        var saved = Environment.GetEnvironmentVariable("TEMP");
        Environment.SetEnvironmentVariable("TEMP", value);
        // The variable belongs to the whole process, so it is restored even when the action
        // throws. A saved null removes it again.
        try { return action(); }
        finally { Environment.SetEnvironmentVariable("TEMP", saved); }
    }
}
