using System.Diagnostics;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Speech;

/// <summary>The system's own voice where one is there without anything to install: speech-dispatcher on
/// Linux, <c>say</c> on macOS, the speech synthesiser of Windows PowerShell on Windows.</summary>
public static class SystemSpeech
{
    public static ISpeech ForThisMachine(ILog log) =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? SsipSpeech.FromEnvironment(Environment.GetEnvironmentVariable, log)
        : OperatingSystem.IsMacOS() ? new CommandSpeech(log, "say", [], perLine: true)
        : OperatingSystem.IsWindows() ? new CommandSpeech(log, "powershell", ["-NoProfile", "-NonInteractive", "-Command", WINDOWS_SCRIPT], perLine: false)
        : SilentSpeech.Instance;

    // Reads one line at a time from its input: "!" first interrupts, " " first waits its turn.
    private const string WINDOWS_SCRIPT =
        "Add-Type -AssemblyName System.Speech; $s = New-Object System.Speech.Synthesis.SpeechSynthesizer; " +
        "while (($l = [Console]::In.ReadLine()) -ne $null) { if ($l.StartsWith('!')) { $s.SpeakAsyncCancelAll() }; " +
        "[void]$s.SpeakAsync($l.Substring(1)) }";
}

/// <summary>
/// A voice run as a program: either one process per line (killed when a newer line interrupts it), or one
/// process reading lines from its input. The text is an argument or a line of input, never a shell's.
/// </summary>
public sealed class CommandSpeech(ILog log, string program, string[] arguments, bool perLine) : ISpeech, IDisposable
{
    private Process? _process;
    private bool _failed;

    public void Speak(string text, bool interrupt)
    {
        if (_failed) return;
        text = SsipSpeech.Escape(text);
        try
        {
            if (perLine)
            {
                if (interrupt && _process is { HasExited: false } running) running.Kill();
                var start = new ProcessStartInfo(program) { UseShellExecute = false };
                foreach (var a in arguments) start.ArgumentList.Add(a);
                // A leading dash would read as an option.
                start.ArgumentList.Add(text.StartsWith('-') ? " " + text : text);
                _process?.Dispose();
                _process = Process.Start(start);
                return;
            }
            if (_process is null)
            {
                var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = true };
                foreach (var a in arguments) start.ArgumentList.Add(a);
                _process = Process.Start(start);
            }
            _process!.StandardInput.WriteLine((interrupt ? "!" : " ") + text);
            _process.StandardInput.Flush();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _failed = true;
            log.Info($"speech: the system's voice ({program}) cannot be reached ({e.Message}); the game goes on without speech");
        }
    }

    public void Dispose()
    {
        if (!perLine && _process is { HasExited: false } p)
        {
            try { p.StandardInput.Close(); } catch (IOException) { }
        }
        _process?.Dispose();
    }
}
