/*
 * Turns the bytes of a sound file into an AudioClip of interleaved float samples. Load reads the
 * file under a size cap and picks the decoder from its first four bytes, not from its extension.
 * FromWav walks the chunks itself, while FromOgg hands decoding to NVorbis; both can also be
 * called directly on bytes in memory. Each checks the sample limit before it allocates for the
 * decoded sound, and no state is kept between calls.
 */
using System.Buffers.Binary;

namespace SkyRamp.Engine.Audio;

using SkyRamp.Engine.Services;

/// <summary>
/// Loads clips from WAV (PCM 8/16/24/32-bit integer or 32-bit float) and OGG Vorbis files.
/// A file that is not what it claims gives an <see cref="InvalidDataException"/> naming the fault.
/// </summary>
public static class ClipFiles
{
    /// <summary>Longest clip accepted (10 minutes at 48 kHz stereo) so a broken header cannot ask for gigabytes.</summary>
    public const long MaxSamples = 48000L * 2 * 600;

    /// <summary>Largest sound file read: the longest clip accepted, as 32-bit samples, with room for its headers.</summary>
    public const long MaxFileBytes = MaxSamples * 4 + (1 << 20);

    public static AudioClip Load(string path)
    {
        // Null with a fault means the file was refused; null without one is reported as a missing
        // file.
        var bytes = SafeFile.ReadBytes(path, MaxFileBytes, out var fault, followLinks: true)
            ?? throw (fault != null ? new InvalidDataException(fault) : new FileNotFoundException($"'{path}' does not exist", path));
        var name = Path.GetFileNameWithoutExtension(path);
        // A file under four bytes falls through to FromWav, which refuses anything shorter than
        // 12.
        if (bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S') return FromOgg(bytes, name);
        return FromWav(bytes, name);
    }

    public static AudioClip FromWav(ReadOnlySpan<byte> b, string name)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a RIFF/WAVE file");
        int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            // Held as a long because the unsigned 32-bit size may exceed int; the clamp below
            // makes the later int casts fit.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size > b.Length - body) size = b.Length - body; // a truncated last chunk: take what is there
            if (id.SequenceEqual("fmt "u8))
            {
                // Tested after the clamp, so a cut-off fmt chunk is refused too and the reads
                // below stay in range.
                if (size < 16) throw new InvalidDataException($"{name}: fmt chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // 0xFFFE is the extensible format, whose actual format code opens the sub-format
                // field at offset 24.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Only the slice is kept here, so fmt may come after data; a later data chunk
                // replaces an earlier one.
                data = b.Slice(body, (int)size);
                haveData = true;
            }
            // Chunks are padded to even length: a 5-byte body advances 6.
            pos = body + (int)size + (int)(size & 1);
        }
        // With no fmt chunk both values are still zero and fail here.
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000) throw new InvalidDataException($"{name}: {channels} channels at {rate} Hz is not playable");
        if (!haveData) throw new InvalidDataException($"{name}: no data chunk");
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw new InvalidDataException($"{name}: format {format} with {bits} bits is not supported");
        int bytesPer = bits / 8;
        // Drops a partial sample, then a partial frame: 11 bytes of 16-bit stereo give 5 samples,
        // cut to 4.
        long count = data.Length / bytesPer / channels * channels;
        if (count > MaxSamples) throw new InvalidDataException($"{name}: longer than the {MaxSamples / 96000} minute limit");
        var samples = new float[count];
        for (long i = 0; i < count; i++)
        {
            var s = data.Slice((int)(i * bytesPer), bytesPer);
            // 8-bit samples are unsigned around 128, the wider integers signed. For 24 bits the
            // sbyte cast carries the sign: 00 00 80 gives -8388608, so -1.
            samples[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return AudioClip.Create(name, samples, channels, rate);
    }

    public static AudioClip FromOgg(byte[] bytes, string name)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
            long total = reader.TotalSamples * reader.Channels;
            if (total > MaxSamples) throw new InvalidDataException($"{name}: longer than the limit");
            var list = new List<float>((int)Math.Max(0, total));
            var buf = new float[4096 * reader.Channels];
            int n;
            while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                for (int i = 0; i < n; i++) list.Add(buf[i]);
                // Checked again while decoding, since the stream may yield more than its stated
                // total.
                if (list.Count > MaxSamples) throw new InvalidDataException($"{name}: longer than the limit");
            }
            return AudioClip.Create(name, list.ToArray(), reader.Channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException and (ArgumentException or InvalidOperationException or EndOfStreamException or IOException))
        {
            throw new InvalidDataException($"{name}: not a readable Ogg Vorbis file ({e.Message})", e);
        }
    }
}
