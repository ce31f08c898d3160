/*
 * Guards the shipped sounds at three levels. The sound table must agree with the names the game
 * uses, the wave files must have the right format and loudness and match what the Python scripts
 * generate, and real runs must log no missing or unreadable sound. ReadPcm16 is the shared wave
 * parser, and it fails the calling test itself when a file is malformed. The script tests need
 * python3 on the path and write into _temp, so the shipped files are only read.
 */
using System.Buffers.Binary;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Desktop.Tests;

/// <summary>The shipped sound effects: one playable wave per effect of the sound table, and none missing in a run.</summary>
public sealed class SoundFileTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quarrow-sounds-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void TheGameNamesEveryEffectOfTheSoundTableInEffectIdOrder()
    {
        // Comment lines start with '#', and the first line left after them is the header, which
        // Skip(1) drops. Column 0 holds the effect id and column 2 the sound path.
        var rows = File.ReadAllLines(Path.Combine(GameProcess.RepoRoot, "content", "tables", "sounds.tsv"))
            .Where(l => l.Length > 0 && l[0] != '#')
            .Skip(1)
            .Select(l => l.Split('\t'))
            .ToList();

        // Ids must run 0, 1, 2 and so on without gaps, so that a row's position equals its id.
        // Only then does the ordered comparison below prove that EffectNames can be indexed by
        // effect id.
        Assert.Equal(rows.Select((_, i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), rows.Select(r => r[0]));
        // Checked before the next line cuts these six characters off, which would otherwise throw
        // or mangle the name.
        Assert.All(rows, r => Assert.StartsWith("Sound/", r[2], StringComparison.Ordinal));
        Assert.Equal(rows.Select(r => r[2]["Sound/".Length..]), SoundManager.EffectNames);
    }

    [Fact]
    public void EveryEffectHasA16BitPCMWaveInTheAssetsAndBesideTheBuiltProgram()
    {
        // Checks the source folder and the build output, so a wave that exists but is not copied
        // to the program is found too.
        foreach (var folder in new[] { Path.Combine(GameProcess.RepoRoot, "assets", "sounds"), Path.Combine(GameProcess.ProgramDir, "assets", "sounds") })
        {
            foreach (var name in SoundManager.EffectNames)
            {
                var path = Path.Combine(folder, name + ".wav");
                Assert.True(File.Exists(path), $"{path} is missing");
                var samples = ReadPcm16(path);
                // The cast to int matters: Math.Abs on the short -32768 throws, because 32768 does
                // not fit in a short.
                var peak = samples.Length == 0 ? 0 : samples.Max(s => Math.Abs((int)s));
                if (name == "blank")
                {
                    // "blank" is the one effect that must be silent, so every sample has to be 0.
                    Assert.Equal(0, peak);
                }
                else
                {
                    Assert.True(samples.Length > 0 && peak > 1000, $"{path} is silent");

                    // Headroom below full scale: a clipped effect crackles when several overlap.
                    Assert.True(peak < 32000, $"{path} clips (peak {peak})");
                }
            }
        }
    }

    [Fact]
    public async Task TheScriptRebuildsTheShippedWavesByteForByte()
    {
        var output = Path.Combine(_temp, "sounds");
        var psi = new System.Diagnostics.ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(GameProcess.RepoRoot, "tools", "sounds", "make-sounds.py"));
        psi.ArgumentList.Add(output);
        using var process = System.Diagnostics.Process.Start(psi)!;
        // Standard output is read in the background while standard error is awaited. Reading them
        // one after the other could hang, with the script blocked on a full pipe that nobody
        // empties.
        var said = process.StandardOutput.ReadToEndAsync();
        var errors = await process.StandardError.ReadToEndAsync();
        // A script that outlasts the limit cancels the wait, which throws and fails the test.
        using (var limit = new CancellationTokenSource(GameProcess.Timeout))
        {
            await process.WaitForExitAsync(limit.Token);
        }

        Assert.True(process.ExitCode == 0, $"make-sounds.py failed:\n{await said}{errors}");

        var shipped = Path.Combine(GameProcess.RepoRoot, "assets", "sounds");
        // Comparing the sorted names first reports a missing or extra wave by name, and ensures
        // the loop below finds a shipped partner for each file. Sorting is needed because GetFiles
        // promises no order.
        Assert.Equal(
            Directory.GetFiles(shipped, "*.wav").Select(Path.GetFileName).Order(StringComparer.Ordinal),
            Directory.GetFiles(output, "*.wav").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var made in Directory.GetFiles(output, "*.wav"))
        {
            Assert.True(
                File.ReadAllBytes(made).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, Path.GetFileName(made)))),
                $"{Path.GetFileName(made)} differs from what the script makes: run python3 tools/sounds/make-sounds.py");
        }
    }

    /// <summary>
    /// Runs the script as the test above does, then also checks the loop's sample rate, loudness
    /// and seam.
    /// </summary>
    [Fact]
    public async Task TheMusicScriptRebuildsTheShippedLoopByteForByteAndItLoopsWithoutAJump()
    {
        var output = Path.Combine(_temp, "music");
        var psi = new System.Diagnostics.ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(GameProcess.RepoRoot, "tools", "sounds", "make-music.py"));
        psi.ArgumentList.Add(output);
        using var process = System.Diagnostics.Process.Start(psi)!;
        var said = process.StandardOutput.ReadToEndAsync();
        var errors = await process.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(GameProcess.Timeout))
        {
            await process.WaitForExitAsync(limit.Token);
        }

        Assert.True(process.ExitCode == 0, $"make-music.py failed:\n{await said}{errors}");
        foreach (var name in SoundManager.MusicNames)
        {
            var shipped = Path.Combine(GameProcess.ProgramDir, "assets", "sounds", "music", name + ".wav");
            Assert.True(File.ReadAllBytes(Path.Combine(output, name + ".wav")).AsSpan().SequenceEqual(File.ReadAllBytes(shipped)), $"{shipped} differs from what tools/sounds/make-music.py makes");
            // The music is kept small: 11025 Hz is enough for its soft tones.
            var samples = ReadPcm16(shipped, 11025);
            var peak = samples.Max(v => Math.Abs((int)v));
            Assert.InRange(peak, 1000, 31999);

            // The end runs into the start: no step larger than the loop's own steps.
            var largestStep = Enumerable.Range(1, samples.Length - 1).Max(i => Math.Abs(samples[i] - samples[i - 1]));
            // Playback goes from the last sample straight to the first, so that step must look
            // like an ordinary one. If the largest step inside is 400, a seam from 250 to -100
            // passes with 350, while a seam of 500 would click.
            Assert.True(Math.Abs(samples[0] - samples[^1]) <= largestStep, $"{name} jumps where it loops");
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("--stage 1 --aim 20")]
    [InlineData("--endless --aim 20")]
    public void ARunFindsEverySoundItPlays(string options)
    {
        GameProcess.RequireDisplay();
        // RemoveEmptyEntries matters for the empty case: Split would otherwise yield one empty
        // string, which would be passed to the program as an argument.
        string[] args = [.. options.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--screenshot", Path.Combine(_temp, "x.png"), "--frames", "300", "--data-dir", Path.Combine(_temp, "data")];

        var run = GameProcess.Run(args);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The complaint may reach either stream or only the log, so all three are searched.
        var said = run.StdOut + run.StdErr + File.ReadAllText(Path.Combine(_temp, "data", "quarrow.log"));
        Assert.DoesNotContain("sound file missing", said, StringComparison.Ordinal);
        Assert.DoesNotContain("could not be read", said, StringComparison.Ordinal);
    }

    /// <summary>The samples of a mono or stereo 16-bit PCM RIFF/WAVE file; fails on anything else.</summary>
    private static short[] ReadPcm16(string path, params int[] rates)
    {
        // Without explicit rates the three usual for effects are accepted. The music test passes
        // 11025 to demand exactly that.
        rates = rates.Length == 0 ? [22050, 44100, 48000] : rates;
        var bytes = File.ReadAllBytes(path);
        // 44 bytes is the smallest plain layout: 12 for the RIFF header, 24 for the format chunk
        // and 8 for the data chunk's header.
        Assert.True(bytes.Length >= 44, $"{path} is too short for a wave file");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // The size field leaves out the "RIFF" tag and itself, hence 8 less than the file length.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));

        var formatSeen = false;
        // Chunks start after the 12-byte header, and each opens with a 4-byte id and a 4-byte
        // size. Unknown chunks are stepped over, and the walk ends when no whole chunk header is
        // left.
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            // Must come before the slice below, which would throw without naming the file or the
            // chunk.
            Assert.True(size >= 0 && at + 8 + size <= bytes.Length, $"{path}: chunk \"{id}\" runs past the end");
            var body = bytes.AsSpan(at + 8, size);
            if (id == "fmt ")
            {
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body)); // PCM
                // Within the format chunk, the channel count is at byte 2, the sample rate at 4
                // and the bits per sample at 14.
                Assert.InRange(BinaryPrimitives.ReadInt16LittleEndian(body[2..]), (short)1, (short)2);
                Assert.Contains(BinaryPrimitives.ReadInt32LittleEndian(body[4..]), rates);
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(body[14..]));
                formatSeen = true;
            }
            else if (id == "data")
            {
                Assert.True(formatSeen, $"{path}: the data comes before the format");
                Assert.True(size > 0 && size % 2 == 0, $"{path}: no whole samples");
                var samples = new short[size / 2];
                for (var i = 0; i < samples.Length; i++)
                {
                    // Two bytes make one sample, so a chunk of 10 bytes gives 5. Stereo samples
                    // stay interleaved, left then right.
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                }

                return samples;
            }

            // RIFF pads a chunk of odd size with one byte that its size does not count: size 5
            // moves on by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }

        Assert.Fail($"{path} has no data chunk");
        // Not reached, since Assert.Fail throws, but the compiler needs a return value.
        return [];
    }
}
