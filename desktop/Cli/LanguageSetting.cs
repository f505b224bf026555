using Zandova.Desktop.Platform;
using Zandova.Platform;
using Zandova.Scripts;

namespace Zandova.Desktop.Cli;

/// <summary>
/// The language row of the settings page: the desktop's language or one of the game's, kept in a small file
/// beside the window's and taken at the next start (every screen is built in one language).
/// </summary>
public static class LanguageSetting
{
    public const string FILE_NAME = "language";

    /// <summary>Each language in its own words (the English file's <c>Language.CODE</c>), in the order of <see cref="Texts.LANGUAGES"/>.</summary>
    public static string[] Names() => [.. Texts.LANGUAGES.Select(code => Texts.English["Language." + code])];

    public static string FilePath() => Path.Combine(UserFolders.Current.Settings, FILE_NAME);

    /// <summary>The saved choice, or null; without a home folder there is none (the command that needs one says so).</summary>
    public static string? LoadSaved()
    {
        try
        {
            return Load(FilePath());
        }
        catch (DataFolderException)
        {
            return null;
        }
    }

    /// <summary>The language chosen on the settings page, or null for the desktop's (or a file that names none).</summary>
    public static string? Load(string file)
    {
        try
        {
            return File.Exists(file) ? Texts.Match(File.ReadAllText(file)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static void Attach(Game game, string file, ILog log)
    {
        var t = Game.T;
        string[] choices = [t["Settings.LanguageAuto"], .. Names()];
        int chosen = Load(file) is { } code ? 1 + Texts.LANGUAGES.ToList().IndexOf(code) : 0;
        game.AddSetting(SettingRow.Choice(Game.SECTION_DISPLAY, "Language", t["Settings.Language"], choices, () => chosen, v =>
        {
            chosen = v;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                if (v == 0) File.Delete(file);
                else AtomicFile.WriteAllBytes(file, System.Text.Encoding.UTF8.GetBytes(Texts.LANGUAGES[v - 1]));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"could not keep the language in {file}: {e.Message}");
            }
            game.ShowSettingsMessage(t["Settings.LanguageNext"]);
        }));
    }
}
