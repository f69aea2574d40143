/*
 * Checks clip loading and the playback clock of audio sources with sounds generated in memory. Wav
 * builds the bytes, NewSource puts them as a half-second clip on a new object, and the tests step
 * the host by 0.1 s a frame and compare the source's time. The constructor subscribes a listener
 * to the static log before any test body runs, and Dispose has to take it off again so that it
 * doesn't collect messages from later tests.
 */
using System.Text;

namespace Vellmoor.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.1f);
    private readonly List<(string Text, LogKind Kind)> _log = [];
    private readonly Log.Listener _listener;

    public AudioTests()
    {
        Log.EchoToConsole = false;
        _listener = (text, _, kind) => _log.Add((text, kind));
        Log.MessageReceived += _listener;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _listener;
        _host.Dispose();
    }

    [Fact]
    public void A_clip_tells_its_length_and_format()
    {
        var clip = AudioClip.FromBytes("click.wav", Wav(seconds: 0.5f, frequency: 8000));

        Assert.Equal("click", clip.Name);
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal(1, clip.Channels);
    }

    [Fact]
    public void Sounds_load_from_bundles_and_the_built_in_resources()
    {
        var writer = new BundleWriter("audio/effects.assetbundle");
        writer.Add("Assets/Resources/Audio/Effects/deal.wav", AssetKind.Audio, Wav(seconds: 0.25f, frequency: 8000));
        var bundle = ResourceBundle.LoadFromMemory(writer.ToBytes())!;
        var folder = Path.Combine(_host.Runtime.Builtin.Root, "Audio");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "win.wav"), Wav(seconds: 1, frequency: 8000));

        // The bundle finds the asset by its bare file name, while the built-in resources want the
        // path below their root without the extension. KindOf needs only the name, as no such .ogg
        // file is made here.
        Assert.Equal(0.25f, bundle.LoadAsset<AudioClip>("deal")!.Length, 3);
        Assert.Equal(1f, _host.Runtime.Builtin.Load<AudioClip>("Audio/win")!.Length, 3);
        Assert.Equal(AssetKind.Audio, AssetCodec.KindOf("Audio/win.ogg"));
    }

    [Theory]
    [InlineData("noise.wav")]
    [InlineData("noise.txt")]
    public void Bytes_that_are_no_sound_are_refused(string name)
    {
        // Neither a sound extension nor an unknown one lets the bytes through. Assert.Throws wants
        // exactly this exception type, not a derived one.
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(name, Encoding.UTF8.GetBytes("not a sound at all")));
    }

    [Fact]
    public void A_source_plays_its_clip_to_the_end_once()
    {
        var source = NewSource(loop: false);

        _host.Step(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);

        // Six steps make 0.6 s, past the 0.5 s clip, so the source has stopped and its time is
        // back at 0.
        _host.Step(3);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_source_starts_over_and_a_paused_one_holds_its_place()
    {
        var source = NewSource(loop: true);

        // Seven steps make 0.7 s; less one 0.5 s round, that leaves 0.2.
        _host.Step(7);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);

        source.Pause();
        _host.Step(3);
        Assert.Equal(0.2f, source.Time, 3);
        source.UnPause();
        _host.Step();
        Assert.Equal(0.3f, source.Time, 3);

        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Without_a_sound_device_sources_play_silently_and_say_so_once()
    {
        var first = NewSource(loop: false);
        NewSource(loop: true);
        _host.Step(2);
        first.Play();
        _host.Step(2);

        var notes = _log.Count(m => m.Text == "audio: no sound device, sounds play silently" && m.Kind == LogKind.Warning);
        // The result depends on the machine: with a working sound device there is no warning,
        // without one there is a single warning for both sources and the repeated Play.
        Assert.Equal(RaylibAudio.IsReady ? 0 : 1, notes);
        Assert.True(first.IsPlaying);
    }

    /// <summary>
    /// No test needs to call Play first: the source starts by itself once the host steps, even
    /// though its clip is set after the component is added.
    /// </summary>
    private AudioSource NewSource(bool loop)
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.FromBytes("beep.wav", Wav(seconds: 0.5f, frequency: 8000));
        source.Loop = loop;
        return source;
    }

    // A mono 16-bit PCM WAV of a quiet square wave.
    private static byte[] Wav(float seconds, int frequency)
    {
        var samples = (int)(seconds * frequency);
        using var memory = new MemoryStream();
        using var writer = new BinaryWriter(memory);
        // The u8 literals are written as raw bytes; a string would get a length prefix from
        // BinaryWriter and spoil the header.
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 36 header bytes plus 2 per sample, so
        // 0.5 s at 8000 Hz gives 4000 samples and 8036.
        writer.Write(36 + samples * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(frequency);
        writer.Write(frequency * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        // The sign flips every 20 samples, a period of 40, which is 200 Hz at 8000 samples a
        // second.
        for (var i = 0; i < samples; i++) writer.Write((short)(i / 20 % 2 == 0 ? 800 : -800));
        writer.Flush();
        return memory.ToArray();
    }
}
