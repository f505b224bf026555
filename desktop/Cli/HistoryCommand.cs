/*
 * Prints the spins stored in a saved game, as JSON or as text. Run opens the preference store,
 * decodes the history while a headless host is up, and then passes it with a rules machine to
 * WriteJson or WriteText. Both writers walk the history by index and have the rules machine replay
 * each spin into a pay buffer that is reused from spin to spin, so a spin's pays must be written
 * before the next replay.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Zandova.Desktop.Platform;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;

namespace Zandova.Desktop.Cli;

/// <summary>
/// <c>zandova history [--json] [--data-dir DIR]</c>: the last settled spins of a saved game, newest first,
/// each with its stops and each winning line's pay by the game's own rules, so anyone can check a spin.
/// </summary>
public static class HistoryCommand
{
    public static Command Create()
    {
        var dataDir = CliOptions.NonEmpty(new Option<string?>("--data-dir") { Description = "Folder of saved data (as for playing)" },
            "a folder name");
        var json = new Option<bool>("--json") { Description = "Print a JSON array, one object per spin" };
        var command = new Command("history", "Print the last spins, newest first") { dataDir, json };
        command.SetAction(parse => Run(parse.GetValue(dataDir), parse.GetValue(json), Console.Out));
        return command;
    }

    /// <summary>
    /// Output goes to the given writer, so a caller can collect it instead of printing. An empty
    /// history is no error: the result is still 0.
    /// </summary>
    public static int Run(string? dataDirOption, bool json, TextWriter output)
    {
        var log = new ConsoleLog();
        using var store = new JsonPreferenceStore(DataDirectory.Resolve(dataDirOption), log);
        var services = DesktopServices.Create(GameApp.IDENTITY, new FixedDevice(), new SeededRandom(0), store, new SilentAudio(), log, Path.GetTempPath());
        SpinHistory history;
        // SecurityPlayerPrefs is static and is handed no store, so the read is done while the host
        // built on these services exists. The decoded history is used after the host is disposed.
        using (new HeadlessHost(services)) history = SpinHistory.Decode(SecurityPlayerPrefs.GetString(SpinHistory.KEY, ""));
        var rules = Game.RulesMachine();
        if (json) WriteJson(history, rules, output);
        else WriteText(history, rules, output);
        return 0;
    }

    private static void WriteJson(SpinHistory history, Game rules, TextWriter output)
    {
        Span<int> pays = stackalloc int[Game.PAYLINES];
        using var buffer = new MemoryStream();
        // The inner scope disposes the writer, which flushes it; the buffer is complete only after
        // that, when it is turned into text below.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            for (int i = 0; i < history.Count; i++)
            {
                var spin = history[i];
                rules.ReplayWin(spin, pays);
                w.WriteStartObject();
                // T and Z are literal characters in this format: the time is written as it stands,
                // with no conversion to UTC here.
                w.WriteString("time", spin.Time.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
                w.WriteNumber("lines", spin.Lines);
                w.WriteNumber("bet", spin.Bet);
                w.WriteStartArray("stops");
                for (int r = 0; r < Game.REEL_COUNT; r++) w.WriteNumberValue(spin.Stop(r));
                w.WriteEndArray();
                w.WriteNumber("win", spin.Win);
                w.WriteStartArray("line_wins");
                for (int k = 0; k < spin.Lines; k++)
                {
                    if (pays[k] <= 0) continue;
                    w.WriteStartObject();
                    w.WriteNumber("line", k + 1);
                    w.WriteNumber("pay", pays[k]);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteBoolean("streak", spin.Streak);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    private static void WriteText(SpinHistory history, Game rules, TextWriter output)
    {
        // Only the text form has this message; the JSON form prints an empty array, which a
        // program can still parse.
        if (history.Count == 0)
        {
            output.WriteLine("no spins yet");
            return;
        }
        Span<int> pays = stackalloc int[Game.PAYLINES];
        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < history.Count; i++)
        {
            var spin = history[i];
            rules.ReplayWin(spin, pays);
            // Always the English texts, whatever language the game is set to.
            string lines = Game.LineWinsText(pays, spin.Lines, Texts.English);
            // The line wins and the streak mark bring their own two leading spaces, so a spin
            // without them leaves no trailing blanks.
            output.WriteLine(string.Create(c,
                $"{spin.Time:yyyy-MM-dd HH:mm:ss}Z  {spin.Lines} x {spin.Bet}  stops {spin.Stop1} {spin.Stop2} {spin.Stop3}  win {spin.Win}" +
                $"{(lines.Length > 0 ? "  " + lines : "")}{(spin.Streak ? "  lucky streak" : "")}"));
        }
    }
}
