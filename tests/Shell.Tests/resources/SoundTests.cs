/*
 * Checks the sound bank format and the keyed playback calls of VoskUtil on a headless engine.
 * WriteBank builds a two-event bank from generated WAV data, while RawBank and Riff assemble
 * damaged ones byte by byte. The playback tests load a bank through VoskUtil, start events, and
 * step the driver by fixed amounts so that sound lengths and fades pass without real waiting.
 * VoskUtil keeps its keys in static state, so it is reset before and after each test.
 */
using System.Numerics;
using Shell.Resources;

namespace Shell.Tests.Resources;

public class SoundTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly HeadlessDriver driver;
    private readonly ConsoleCapture capture = new();

    public SoundTests()
    {
        driver = new HeadlessDriver(new EngineOptions { DataDir = dir.Path, PackageRoot = dir.Combine("package") });
        // Key numbering must start afresh, since the tests expect the first kept key to be 1.
        VoskUtil.Reset();
    }

    public void Dispose()
    {
        VoskUtil.Reset();
        capture.Dispose();
        driver.Dispose();
        dir.Dispose();
    }

    /// <summary>A 0.5 s mono 8 kHz 8-bit WAV.</summary>
    private static byte[] Wav(float seconds = 0.5f)
    {
        // At one byte per sample, 0.5 s gives n = 4000 data bytes. The byte rate equals the sample
        // rate, so a reader gets the duration back as 4000 / 8000.
        int rate = 8000, n = (int)(rate * seconds);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate); w.Write((short)1); w.Write((short)8);
        w.Write("data"u8); w.Write(n); w.Write(new byte[n]);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes a click of 0.5 s with one parameter and a theme of 2 s with two. The same name gives
    /// the same path, so a second call overwrites the first file.
    /// </summary>
    private string WriteBank(string name = "Master")
    {
        var bytes = SoundBankFile.Write(name,
            new[]
            {
                new SoundBankFile.EventEntry("event:/ui/click", "click.wav", 1f, new[] { "pitch" }),
                new SoundBankFile.EventEntry("event:/music/theme", "theme.wav", 0.5f, new[] { "intensity", "mood" }),
            },
            new Dictionary<string, byte[]> { ["click.wav"] = Wav(0.5f), ["theme.wav"] = Wav(2f) });
        var path = dir.Combine(name + ".bank");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Bank_file_round_trips_and_is_byte_identical_for_the_same_input()
    {
        var a = File.ReadAllBytes(WriteBank("A"));
        var b = File.ReadAllBytes(WriteBank("A"));
        Assert.Equal(a, b);
        var bank = SoundBankFile.Read(a, out var error);
        Assert.Null(error);
        Assert.Equal(2, bank.Events.Count);
        var theme = bank.Events["event:/music/theme"];
        // The length is not passed to the writer as a number; it follows from the WAV, 16000 data
        // bytes at 8000 bytes a second.
        Assert.Equal(2f, theme.Duration, 3);
        Assert.Equal(new[] { "intensity", "mood" }, theme.Parameters);
        Assert.Null(SoundBankFile.Read(new byte[] { 1, 2, 3 }, out error));
        Assert.NotNull(error);
        // Cutting ten bytes off the end must make the whole bank unreadable, not just its last
        // sound.
        Assert.Null(SoundBankFile.Read(a.AsSpan(0, a.Length - 10).ToArray(), out error));
    }

    /// <summary>A bank whose index is the given JSON, followed by the given data.</summary>
    private static byte[] RawBank(string json, byte[] data = null)
    {
        var index = System.Text.Encoding.UTF8.GetBytes(json);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The layout is a four-byte tag, the format version, the index length in bytes, the index,
        // then the sound data. The header is kept valid so that a case fails on its index or sound
        // and not earlier.
        w.Write("SBNK"u8); w.Write(SoundBankFile.FormatVersion); w.Write(index.Length); w.Write(index);
        if (data != null) w.Write(data);
        return ms.ToArray();
    }

    private static byte[] Riff(Action<BinaryWriter> chunks)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size is left at 0; the cases depend on the sizes of the inner chunks.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        chunks(w);
        return ms.ToArray();
    }

    /// <summary>
    /// In the first case the format chunk declares 16 bytes but holds 10, so the four-byte rate at
    /// its offset 8 has only two bytes left. The last two cases have a null where the index needs a
    /// name or a path.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedBanks()
    {
        // A format chunk cut off before its byte rate, and a chunk size that would run past 2 GB.
        var cutFormat = Riff(w => { w.Write("junk"u8); w.Write(20); w.Write(new byte[20]); w.Write("fmt "u8); w.Write(16); w.Write(new byte[10]); });
        // The chunk's data starts at byte 20, and 20 + 2147483646 is more than an int can hold, so
        // a plain int sum would turn negative and seem to lie within the file.
        var hugeChunk = Riff(w => { w.Write("junk"u8); w.Write(int.MaxValue - 1); w.Write(new byte[40]); });
        // The length covers the whole RIFF block, so the index is correct and only the sound
        // inside is damaged.
        string OneSound(int length) =>
            "{\"name\":\"B\",\"events\":[{\"path\":\"event:/a\",\"sound\":\"a.wav\",\"volume\":1,\"parameters\":[]}]," +
            "\"sounds\":[{\"name\":\"a.wav\",\"offset\":0,\"length\":" + length + "}]}";
        return new TheoryData<string, byte[]>
        {
            { "cut format chunk", RawBank(OneSound(cutFormat.Length), cutFormat) },
            { "huge chunk size", RawBank(OneSound(hugeChunk.Length), hugeChunk) },
            { "sound without a name", RawBank("{\"name\":\"B\",\"events\":[],\"sounds\":[{\"name\":null,\"offset\":0,\"length\":0}]}") },
            { "event without a path", RawBank("{\"name\":\"B\",\"events\":[{\"path\":null,\"volume\":1,\"parameters\":[]}],\"sounds\":[]}") },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedBanks))]
    public void A_damaged_bank_is_read_or_refused_but_never_throws(string what, byte[] bytes)
    {
        var path = dir.Combine("damaged.bank");
        File.WriteAllBytes(path, bytes);
        var audio = Engine.Current.Audio;
        // The exception is recorded so that the failure message can name the case.
        var ex = Record.Exception(() => audio.LoadBank(path, "damaged", false));
        Assert.True(ex == null, what + ": " + ex);
        // A bank may be refused, which leaves no event. If it is accepted, a sound whose length
        // cannot be read must count as 1 second.
        if (audio.GetEvent("event:/a") is { } e) Assert.Equal(1f, e.Duration);
    }

    [Fact]
    public void Keys_count_from_one_unknown_events_use_no_key_and_stop_releases_the_key()
    {
        Assert.True(VoskUtil.LoadBank(WriteBank(), "Master", false));
        Assert.Equal(1, VoskUtil.PlayOneShot("event:/ui/click", Vector3.Zero));
        // An unknown event returns 0 and uses up no number, which is why the theme below gets key
        // 2 and not 3.
        Assert.Equal(0, VoskUtil.PlayOneShot("event:/nothing", Vector3.Zero));
        Assert.True(capture.Any("[audio] Event not found: event:/nothing"));
        int key = VoskUtil.PlayOneShot("event:/music/theme", new Vector3(1, 2, 3));
        Assert.Equal(2, key);
        var theme = VoskUtil.GetInstance(key);
        Assert.Equal(new Vector3(1, 2, 3), theme.Position);

        // Parameters are indexed in the order the bank lists them: "intensity" is 0 and "mood" is
        // 1, so setting one by name and one by index reaches both.
        VoskUtil.SetParameterValue(key, "mood", 0.7f);
        VoskUtil.SetParameterValueByIndex(key, 0, 0.3f);
        VoskUtil.SetVolume(key, 0.4f);
        Assert.Equal(0.7f, theme.GetParameter(1));
        Assert.Equal(0.3f, theme.GetParameter(0));
        Assert.Equal(0.4f, theme.Volume);

        VoskUtil.StopEvent(key, allowFadeOut: true);
        // The key is released at once, while the instance itself lives on until its fade is over;
        // hence the test holds its own reference.
        Assert.Null(VoskUtil.GetInstance(key));
        Assert.Equal(PlaybackState.Stopping, theme.State);
        driver.Step(10, 0.1f);
        Assert.Equal(PlaybackState.Stopped, theme.State);
        VoskUtil.StopEvent(99, false); // unknown key: nothing
        VoskUtil.SetVolume(99, 1f);
        // The click's key is still kept although its 0.5 s sound has ended within the 1 s stepped
        // above: a key goes with StopEvent, not with the end of the sound.
        Assert.Equal(1, VoskUtil.KeptCount);
    }

    [Fact]
    public void One_shot_with_parameter_is_not_kept_and_sounds_end_after_their_length()
    {
        VoskUtil.LoadBank(WriteBank(), "Master", true);
        VoskUtil.PlayOneShotPara("event:/ui/click", 0.8f, 0.25f, Vector3.Zero);
        Assert.Equal(0, VoskUtil.KeptCount);
        var audio = driver.Engine.Audio;
        var playing = Assert.Single(audio.Active);
        Assert.Equal(0.25f, playing.GetParameter(0));
        Assert.Equal(0.8f, playing.Volume);
        // After 0.4 s the 0.5 s click still plays, and two more steps bring it to 0.6 s. Neither
        // check falls on the exact end, where float rounding could decide.
        driver.Step(4, 0.1f);
        Assert.Single(audio.Active);
        driver.Step(2, 0.1f);
        Assert.Empty(audio.Active);
        // The next kept key still starts at 1: the one-shot used none.
        Assert.Equal(1, VoskUtil.PlayOneShot("event:/ui/click", Vector3.Zero));
    }

    [Fact]
    public void Unloading_a_bank_invalidates_its_instances_unless_refused_while_playing()
    {
        VoskUtil.LoadBank(WriteBank(), "Master", false);
        int key = VoskUtil.PlayOneShot("event:/music/theme", Vector3.Zero);
        // The theme is still playing, so an unforced unload is refused and the bank stays loaded
        // for the forced one.
        Assert.False(VoskUtil.UnloadBank("Master", forced: false));
        Assert.True(VoskUtil.UnloadBank("Master", forced: true));
        // The key still finds its instance after the unload, but the instance is invalid and
        // ignores the volume set below. Its volume stays 1.
        Assert.False(VoskUtil.GetInstance(key).IsValid);
        VoskUtil.SetVolume(key, 0.1f);
        Assert.Equal(1f, VoskUtil.GetInstance(key).Volume);
        Assert.False(VoskUtil.LoadBank(dir.Combine("missing.bank"), "X", false));
        Assert.EndsWith(Path.Combine("package", "Android") + Path.DirectorySeparatorChar, driver.Engine.Audio.PackagedLocation);
    }
}
