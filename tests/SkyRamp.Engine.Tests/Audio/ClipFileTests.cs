/*
 * Checks how `ClipFiles` decodes WAV and Ogg Vorbis data and how it refuses broken input. `Wav`
 * assembles a minimal file in memory, so a test can set a single header field wrong. The Ogg test
 * instead starts `ffmpeg`, which has to be on the path and have the libvorbis encoder.
 */
using System.Diagnostics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Audio;

public class ClipFileTests
{
    private static byte[] Wav(short channels, int rate, short bits, short format, byte[] data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals go out as raw bytes, without the length prefix a string would get. The
        // size field counts what follows it: 4 for "WAVE", 24 for the format chunk and 8 for the
        // data header, so 36 plus the data.
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write(channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write(bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    [Fact]
    public void Wav_pcm16_and_float_decode_to_the_same_samples()
    {
        // Little-endian 0x4000 is 16384, and 16384 / 32768 is exactly 0.5, so the samples can be
        // compared without a tolerance.
        var pcm = new byte[] { 0x00, 0x40, 0x00, 0xC0 }; // +0.5, −0.5
        var c16 = ClipFiles.FromWav(Wav(1, 22050, 16, 1, pcm), "a");
        var f = new byte[8];
        BitConverter.TryWriteBytes(f.AsSpan(0, 4), 0.5f); BitConverter.TryWriteBytes(f.AsSpan(4, 4), -0.5f);
        var cf = ClipFiles.FromWav(Wav(1, 22050, 32, 3, f), "b");
        Assert.Equal(new[] { 0.5f, -0.5f }, c16.GetSamples());
        Assert.Equal(c16.GetSamples(), cf.GetSamples());
        Assert.Equal(22050, c16.frequency);
    }

    [Theory]
    [InlineData("junk")]
    [InlineData("nodata")]
    [InlineData("adpcm")]
    [InlineData("channels")]
    public void Broken_wav_files_are_refused_with_the_fault(string kind)
    {
        // The format chunk ends at byte 36, so cutting there removes the data chunk with its
        // header. The last two cases are complete files with one unusable property: a format other
        // than PCM or float, and zero channels.
        byte[] bytes = kind switch
        {
            "junk" => "hello world, not audio"u8.ToArray(),
            "nodata" => Wav(1, 8000, 16, 1, [])[..36],
            "adpcm" => Wav(1, 8000, 4, 2, [1, 2, 3, 4]),
            _ => Wav(0, 8000, 16, 1, [1, 2]),
        };
        var e = Assert.Throws<InvalidDataException>(() => ClipFiles.FromWav(bytes, "bad"));
        Assert.StartsWith("bad:", e.Message);
    }

    [Fact]
    public void Ogg_vorbis_made_by_ffmpeg_decodes()
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-ogg-").FullName;
        var path = Path.Combine(dir, "tone.ogg");
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", "sine=frequency=440:duration=0.5", "-c:a", "libvorbis", path }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!) { p.WaitForExit(); Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd()); }
        var clip = ClipFiles.Load(path);
        // The length and peak ranges leave room for a lossy codec; the lower peak limit rules out
        // a silent decode.
        Assert.InRange(clip.length, 0.45f, 0.55f);
        Assert.InRange(clip.Peak(), 0.05f, 1.01f);
        // The bytes begin with the right Ogg signature, so the refusal has to come from what
        // follows it.
        Assert.Throws<InvalidDataException>(() => ClipFiles.FromOgg("OggS not really"u8.ToArray(), "x"));
    }
}
