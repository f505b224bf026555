using System.Diagnostics;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Speech;

/// <summary>The system's own voice where one is there without anything to install: speech-dispatcher on
/// Linux, <c>say</c> on macOS, the speech synthesiser of Windows PowerShell on Windows.</summary>
public static class SystemSpeech
{
    /// <summary>The voice of this machine, speaking <paramref name="language"/> (one of the game's) where it has a voice for it.</summary>
    public static ISpeech ForThisMachine(ILog log, string language = Texts.ENGLISH) =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? SsipSpeech.FromEnvironment(Environment.GetEnvironmentVariable, log, language)
        : OperatingSystem.IsMacOS() ? new CommandSpeech(log, "say", MacVoiceArguments(language, ListMacVoices), perLine: true)
        : OperatingSystem.IsWindows() ? new CommandSpeech(log, "powershell", ["-NoProfile", "-NonInteractive", "-Command", WindowsScript(language)], perLine: false)
        : SilentSpeech.Instance;

    /// <summary>
    /// Reads one line at a time from its input: "!" first interrupts, " " first waits its turn. The first
    /// installed voice of the language is chosen (Windows names Chinese zh-CN); without one the default speaks.
    /// The language is one of the game's fixed codes, never the player's text.
    /// </summary>
    internal static string WindowsScript(string language) =>
        "Add-Type -AssemblyName System.Speech; $s = New-Object System.Speech.Synthesis.SpeechSynthesizer; " +
        "$v = $s.GetInstalledVoices() | Where-Object { $_.Enabled -and $_.VoiceInfo.Culture.Name.StartsWith('" + SsipSpeech.VoiceLanguage(language) +
        "') } | Select-Object -First 1; if ($v) { $s.SelectVoice($v.VoiceInfo.Name) }; " +
        "while (($l = [Console]::In.ReadLine()) -ne $null) { if ($l.StartsWith('!')) { $s.SpeakAsyncCancelAll() }; " +
        "[void]$s.SpeakAsync($l.Substring(1)) }";

    /// <summary>
    /// <c>say</c>'s arguments for the language: "-v NAME" of the first voice <c>say -v ?</c> lists for it
    /// ("Anna   de_DE   # ..."), none for English or a language without a voice (the system's own voice).
    /// </summary>
    internal static string[] MacVoiceArguments(string language, Func<string> listing)
    {
        if (language == Texts.ENGLISH) return [];
        string locale = language switch { "zh-Hans" => "zh_CN", "pt-BR" => "pt_BR", _ => language };
        foreach (var line in listing().Split('\n'))
        {
            var match = System.Text.RegularExpressions.Regex.Match(line, @"^(.+?)\s+([a-z]{2,3}[_-][A-Za-z0-9]+)\s+#");
            if (!match.Success) continue;
            var found = match.Groups[2].Value.Replace('-', '_');
            if (found == locale || (locale.Length == 2 && found.StartsWith(locale + "_", StringComparison.Ordinal)))
                return ["-v", match.Groups[1].Value.Trim()];
        }
        return [];
    }

    private static string ListMacVoices()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("say") { ArgumentList = { "-v", "?" }, UseShellExecute = false, RedirectStandardOutput = true });
            if (process is null) return "";
            var text = process.StandardOutput.ReadToEnd();
            process.WaitForExit(2000);
            return text;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return "";
        }
    }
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
