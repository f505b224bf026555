/*
 * Checks how game events become spoken text over SSIP, from the game's settled spins down to the
 * command lines a service receives. Tests that play the game script its random draws, switch the
 * "Speech" comfort on, press keys frame by frame and then wait in real time, because the speech
 * side answers outside the stepped frames. A fake server records what it hears, one test talks to
 * an installed speech-dispatcher, and the rest call the address, escaping and voice-choice helpers
 * directly. The expected credits rest on a start of 500 and a stake of 9 a spin.
 */
using System.Diagnostics;
using Zandova.Desktop.Platform.Speech;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Desktop;

public class SpeechTests
{
    // A first spin on nine lines: no streak, then the three stops with their rolls (see SpinTests).
    private static int[] Draws(int stop1, int stop2, int stop3) => [50, 500, 99, stop1, 99, stop2, 99, stop3, 99, 0, 10, 5, 9];
    private static readonly int[] WIN = Draws(8, 8, 4);
    private static readonly int[] LOSS = Draws(8, 11, 4);

    /// <summary>
    /// The key reaches the game in the frame stepped here, so a press without the step would leave
    /// nothing for an assertion to see.
    /// </summary>
    private static void Press(TestHost t, Key key)
    {
        t.Host.PressKey(key);
        t.Host.Step(HeadlessHost.DefaultFrame);
    }

    /// <summary>
    /// The draws must be queued before the key goes down, since the spin takes its stops from them.
    /// The two frames after settlement let the game act on the result before the caller looks for
    /// speech.
    /// </summary>
    private static void Spin(TestHost t, Game game, int[] draws)
    {
        t.Random.Then(draws);
        Press(t, Key.Space);
        t.Host.RunUntil(() => !game.isSpinning, 3000, "the spin's settlement");
        t.Frames(2);
    }

    [Fact]
    public void A_spin_a_win_a_popup_and_the_focus_go_to_the_service_in_order_over_ssip()
    {
        // The three are disposed in reverse order, so the server is still there while the host and
        // the speech client close down.
        using var server = new FakeSsipServer();
        using var speech = new SsipSpeech(new SsipAddress(server.SocketPath, null, 0), new ListLog(), spawn: false);
        using var t = new TestHost(speech: speech);
        var game = t.StartGame();
        game.SetComfort("Speech", true);
        // Each step waits for the service to have heard the last, as a player's steps are spaced out.
        Spin(t, game, LOSS);
        server.WaitForSpeech(1);
        Spin(t, game, WIN);
        server.WaitForSpeech(2);
        Press(t, Key.O);
        t.Frames(2);
        server.WaitForSpeech(3);
        Press(t, Key.Tab);
        // WaitForSpeech returns the lines heard so far, so this last call also carries the
        // settings sent before the first message.
        var heard = server.WaitForSpeech(4);
        // The middle part of the client name is left open. The lines after it are compared exactly
        // and in order, so an extra or missing CANCEL fails the test.
        Assert.StartsWith("SET self CLIENT_NAME ", heard[0]);
        Assert.EndsWith(":zandova:main", heard[0]);
        Assert.Equal(
        [
            "SET self PRIORITY text",
            "SET self LANGUAGE en",
            "SPEAK No win. Credit 491",
            // A newer result makes the last one stale.
            "CANCEL self",
            "SPEAK Win 100: three sevens on line 1. Credit 582",
            "SPEAK OPTIONS. Do you like 'ZANDOVA'? Please write a review!. Ver 1.2.2",
            // The focus outranks the popup's text still being read: it cuts it short.
            "CANCEL self",
            "SPEAK Close",
        ], heard[1..]);
    }

    [Theory]
    [InlineData("de", "de", "Kein Gewinn. Guthaben 491")]
    [InlineData("ru", "ru", "Без выигрыша. Кредиты 491")]
    [InlineData("zh-Hans", "zh", "未中奖. 积分 491")]
    public void The_voice_is_set_to_the_games_language_before_it_speaks(string language, string code, string spoken)
    {
        using var server = new FakeSsipServer();
        // The language goes in twice: here for the voice, and through the host's texts for the
        // words. The voice gets the bare language code, so "zh-Hans" is sent as "zh".
        using var speech = new SsipSpeech(new SsipAddress(server.SocketPath, null, 0), new ListLog(), spawn: false, language);
        using var t = new TestHost(speech: speech, texts: Texts.For(language));
        var game = t.StartGame();
        game.SetComfort("Speech", true);
        Spin(t, game, LOSS);
        var heard = server.WaitForSpeech(1);
        Assert.Equal(["SET self PRIORITY text", "SET self LANGUAGE " + code, "SPEAK " + spoken], heard[1..]);
    }

    /// <summary>
    /// Columns are voice name, locale and a sample sentence. The order matters: Luciana stands
    /// before Joana and Ting-Ting before Mei-Jia, so taking the first match gives pt_BR and zh_CN.
    /// </summary>
    private const string MAC_VOICES = "Alex                en_US    # Most people recognize me by my voice.\n" +
        "Anna                de_DE    # Hallo, ich heiße Anna.\n" +
        "Luciana             pt_BR    # Olá, o meu nome é a Luciana.\n" +
        "Joana               pt_PT    # Olá, chamo-me Joana.\n" +
        "Ting-Ting           zh_CN    # 您好，我叫Ting-Ting。\n" +
        "Mei-Jia             zh_TW    # 您好，我叫美佳。\n";

    /// <summary>
    /// A null voice means no arguments at all, which leaves the system's own voice. That is
    /// expected for Korean, which the list lacks, and also for English, although the list has Alex.
    /// </summary>
    [Theory]
    [InlineData("en", null)]
    [InlineData("de", "Anna")]
    [InlineData("pt-BR", "Luciana")]
    [InlineData("zh-Hans", "Ting-Ting")]
    [InlineData("ko", null)]
    public void The_mac_voice_is_the_first_one_of_the_language_or_the_systems_own(string language, string? voice) =>
        Assert.Equal(voice is null ? [] : ["-v", voice], SystemSpeech.MacVoiceArguments(language, () => MAC_VOICES));

    [Fact]
    public void Without_a_service_one_line_says_so_and_the_game_goes_on()
    {
        var log = new ListLog();
        // The fresh GUID makes a path where no socket can be listening, whatever runs on the
        // machine.
        var missing = Path.Combine(Path.GetTempPath(), "zandova-no-speech-" + Guid.NewGuid().ToString("N"), "speechd.sock");
        using var speech = new SsipSpeech(new SsipAddress(missing, null, 0), log, spawn: false);
        using var t = new TestHost(speech: speech);
        var game = t.StartGame();
        game.SetComfort("Speech", true);
        Spin(t, game, LOSS);
        Spin(t, game, LOSS);
        // Polls for up to 3 seconds (300 x 10 ms), as the log line may come later than the stepped
        // frames.
        for (int i = 0; i < 300 && log.Lines.Count == 0; i++) Thread.Sleep(10);
        // A second line would need a moment to arrive. Without this pause the check for a single
        // line could pass too early.
        Thread.Sleep(50);
        Assert.Single(log.Lines);
        Assert.Contains("no speech service", log.Lines[0]);
        // Two losing spins were still charged: 500 - 2 x 9 = 482.
        Assert.Equal(482, game._credit);
    }

    /// <summary>
    /// A port of -1 marks text that must not parse: a relative socket path, a port above 65535, an
    /// unknown scheme. A host without a port gets the default one.
    /// </summary>
    [Theory]
    [InlineData("unix_socket:/run/user/1/s.sock", "/run/user/1/s.sock", null, 0)]
    [InlineData("inet_socket:127.0.0.1:6561", null, "127.0.0.1", 6561)]
    [InlineData("inet_socket:localhost", null, "localhost", SsipSpeech.DEFAULT_PORT)]
    [InlineData("unix_socket:relative.sock", null, null, -1)]
    [InlineData("inet_socket:host:99999", null, null, -1)]
    [InlineData("tcp:1", null, null, -1)]
    public void The_address_comes_from_speechd_address(string text, string? path, string? host, int port)
    {
        var parsed = SsipAddress.Parse(text);
        if (port < 0) Assert.Null(parsed);
        else Assert.Equal(new SsipAddress(path, host, port), parsed);
        // Unset or unreadable, the runtime folder's socket.
        var fallback = SsipAddress.From(n => n == "XDG_RUNTIME_DIR" ? "/run/user/7" : n == "SPEECHD_ADDRESS" ? text : null);
        // Three outcomes: a parsed socket path is kept, a parsed host and port leaves Path null,
        // and unparsed text falls back to the socket below XDG_RUNTIME_DIR.
        Assert.Equal(parsed?.Path ?? (parsed is null ? "/run/user/7/speech-dispatcher/speechd.sock" : null), fallback.Path);
    }

    /// <summary>
    /// In SSIP a line holding a single dot ends the message, so a leading dot is doubled. Each CR
    /// and LF becomes a space, which is why "two\r\n.\r\nQUIT" has two spaces on both sides of its
    /// dot; that dot no longer starts a line and stays single.
    /// </summary>
    [Theory]
    [InlineData("Win 20", "Win 20")]
    [InlineData(".hidden", "..hidden")]
    [InlineData("two\r\n.\r\nQUIT", "two  .  QUIT")]
    public void A_message_is_one_line_and_cannot_end_itself(string text, string sent) => Assert.Equal(sent, SsipSpeech.Escape(text));

    [Fact]
    public void A_real_speech_dispatcher_takes_the_messages()
    {
        // Without the program the test returns early and counts as passed, with the console line
        // as its trace.
        if (!File.Exists("/usr/bin/speech-dispatcher"))
        {
            Console.WriteLine("skipped: speech-dispatcher is not installed");
            return;
        }
        var runtime = Directory.CreateTempSubdirectory("zandova-speechd-").FullName;
        var log = new ListLog();
        try
        {
            // The dummy output module: the service runs headless and says nothing aloud.
            var config = Path.Combine(runtime, "config");
            Directory.CreateDirectory(Path.Combine(config, "speech-dispatcher"));
            File.WriteAllText(Path.Combine(config, "speech-dispatcher", "speechd.conf"),
                "AddModule \"dummy\" \"sd_dummy\" \"\"\nDefaultModule dummy\nAudioOutputMethod \"libao\"\n");
            var socket = Path.Combine(runtime, "speech-dispatcher", "speechd.sock");
            var start = new ProcessStartInfo("speech-dispatcher") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--spawn", "--communication-method", "unix_socket", "--socket-path", socket, "--timeout", "10" })
                start.ArgumentList.Add(a);
            // All three variables point into the temporary folder, so the service reads the
            // configuration written above and not the user's own.
            start.Environment["XDG_RUNTIME_DIR"] = runtime;
            start.Environment["XDG_CONFIG_HOME"] = config;
            start.Environment["HOME"] = runtime;
            using (var p = Process.Start(start)!) p.WaitForExit(10_000);
            // The launched process ending does not prove that the socket is open, so the file is
            // awaited for up to 5 seconds (100 x 50 ms).
            for (int i = 0; i < 100 && !File.Exists(socket); i++) Thread.Sleep(50);
            Assert.True(File.Exists(socket), "speech-dispatcher did not open its socket");
            // The inner block disposes the client before the log is read, so complaints made while
            // closing count as well.
            using (var speech = new SsipSpeech(new SsipAddress(socket, null, 0), log, spawn: false))
            {
                speech.Speak("Win 20: three bars on line 4", interrupt: false);
                speech.Speak("Close", interrupt: true);
            }
            Assert.Empty(log.Lines);
        }
        finally
        {
            // A folder that cannot be deleted yet must not fail the test or hide an assertion that
            // failed above.
            try { Directory.Delete(runtime, recursive: true); } catch (IOException) { }
        }
    }
}
