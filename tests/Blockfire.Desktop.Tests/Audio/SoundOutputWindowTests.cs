using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// What the program really sends to the sound device: ALSA is pointed at a pipe that this test reads
/// at the pace of a real device (float, two channels, 48 000 frames a second), so the game's frames
/// and its sound keep in step as they would on speakers.
/// </summary>
public class SoundOutputWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private const int BytesPerSecond = 48000 * 2 * 4;

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    [WindowFact]
    public void The_menu_music_reaches_the_device_under_the_ceiling_and_without_a_click()
    {
        using var program = new DesktopProcess();
        string fifo = program.PathFor("out.fifo");
        Assert.Equal(0, MakeFifo(fifo, 0b110_000_000));
        File.WriteAllText(Path.Combine(program.Home, ".asoundrc"),
            $"pcm.!default {{ type file; slave.pcm \"null\"; file \"{fifo}\"; format \"raw\" }}\nctl.!default {{ type null }}\n");

        var left = new List<float>(BytesPerSecond);
        var reader = Task.Run(() => ReadPaced(fifo, left));
        var result = program.Run(screen.Display, "--data-dir", program.DataDir, "--frames", "300");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        if (!reader.Wait(TimeSpan.FromSeconds(5)))
        {
            // The device never opened the pipe: let the reader go.
            using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
            reader.Wait(TimeSpan.FromSeconds(5));
        }

        Assert.True(left.Count > 48000, $"{left.Count} frames reached the device\n{result.StdErr}");
        float peak = 0f;
        foreach (float v in left) peak = MathF.Max(peak, MathF.Abs(v));
        Assert.True(peak <= 0.8913f, $"the output peaks at {peak}, over -1 dBFS");
        Assert.True(peak > 0.05f, $"the music is not heard (peak {peak})");

        // A click: a step far over 0.04 that is more than twice every other step within 16 frames.
        for (int i = 1; i < left.Count; i++)
        {
            float d = MathF.Abs(left[i] - left[i - 1]);
            if (d <= 0.04f) continue;
            bool isolated = true;
            for (int j = Math.Max(1, i - 16); j < Math.Min(left.Count, i + 17) && isolated; j++)
                if (j != i && 2 * MathF.Abs(left[j] - left[j - 1]) >= d) isolated = false;
            Assert.False(isolated, $"a click of {d} at {i / 48000.0:F3} s of {left.Count / 48000.0:F3} s");
        }
    }

    private static void ReadPaced(string fifo, List<float> left)
    {
        using var pipe = new FileStream(fifo, FileMode.Open, FileAccess.Read);
        var buffer = new byte[BytesPerSecond / 100];
        var clock = Stopwatch.StartNew();
        long total = 0;
        int have = 0;
        while (true)
        {
            int n = pipe.Read(buffer, have, buffer.Length - have);
            if (n <= 0) break;
            have += n;
            int whole = have / 8 * 8;
            for (int o = 0; o < whole; o += 8) left.Add(BitConverter.ToSingle(buffer, o));
            Array.Copy(buffer, whole, buffer, 0, have - whole);
            have -= whole;
            total += n;
            // Hold the device to real time: it writes only as fast as this reads.
            double ahead = (double)total / BytesPerSecond - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }
}
