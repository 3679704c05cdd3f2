using System.Diagnostics;

namespace Cadenzo.ContentTool.Audio;

/// <summary>
/// MP3 encoding through the lame command. The flags are fixed (constant bit rate, fixed
/// quality, no replay-gain analysis, no tag) so the same PCM always gives the same bytes.
/// </summary>
public sealed class Mp3Encoder
{
    private readonly string _lamePath;

    private Mp3Encoder(string lamePath)
    {
        _lamePath = lamePath;
    }

    public const string MissingMessage =
        "lame was not found on PATH; MP3 files cannot be regenerated (install it with: apt-get install -y lame)";

    /// <summary>The encoder, or null when lame is not installed.</summary>
    public static Mp3Encoder? TryCreate()
    {
        string? path = FindOnPath("lame");
        return path == null ? null : new Mp3Encoder(path);
    }

    public static string? FindOnPath(string name)
    {
        string? pathVar = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(pathVar))
        {
            return null;
        }
        foreach (string dir in pathVar.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>Encodes stereo PCM to <paramref name="outPath"/>; the target is replaced only once the new file is complete.</summary>
    public void Encode(StereoBuffer pcm, string outPath, int kbps)
    {
        string tmpDir = Path.Combine(Path.GetTempPath(), "cadenzo-lame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmpDir);
        try
        {
            string wav = Path.Combine(tmpDir, "in.wav");
            string mp3 = Path.Combine(tmpDir, "out.mp3");
            File.WriteAllBytes(wav, WavFile.Encode(pcm.L, pcm.R));
            var psi = new ProcessStartInfo(_lamePath)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[] { "--silent", "-q", "2", "--cbr", "-b", kbps.ToString(System.Globalization.CultureInfo.InvariantCulture), "-m", "j", "--noreplaygain", wav, mp3 })
            {
                psi.ArgumentList.Add(arg);
            }
            using var proc = Process.Start(psi) ?? throw new IOException("lame could not be started");
            string err = proc.StandardError.ReadToEnd();
            proc.StandardOutput.ReadToEnd();
            proc.WaitForExit();
            if (proc.ExitCode != 0 || !File.Exists(mp3))
            {
                throw new IOException("lame failed with exit code " + proc.ExitCode + ": " + err.Trim());
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outPath))!);
            File.Move(mp3, outPath, true);
        }
        finally
        {
            Directory.Delete(tmpDir, true);
        }
    }
}
