using System.Globalization;
using Zandori.Engine.Logging;
using Zandori.Engine.Scene;

namespace Zandori.Game.Shell;

/// <summary>The label table of the login screen: label key → language → text. The screens show the Spanish texts.</summary>
public sealed class LanguageController : Behaviour
{
    /// <summary>The languages of the table.</summary>
    public enum Language
    {
        Espanol = 0,
        English = 1,
    }

    public readonly Dictionary<string, Dictionary<Language, string>> languageStrings = [];

    /// <inheritdoc />
    protected override void Awake()
    {
        Log.Message("System language: " + CultureInfo.CurrentUICulture.EnglishName);
        Add("login01", Language.Espanol, "Inicia sesión o crea una nueva cuenta");
        Add("login01", Language.English, "Login or create a new account");
        Add("login02", Language.Espanol, "Email");
        Add("login02", Language.English, "Email");
        Add("login03", Language.Espanol, "Contraseña");
        Add("login03", Language.English, "Password");
        Add("login04", Language.Espanol, "JUGAR!");
        Add("login04", Language.English, "PLAY!");
        Add("login05", Language.Espanol, "Enviar email");
        Add("login05", Language.English, "Send email");
        Add("login06", Language.Espanol, "Olvidé mi contraseña");
        Add("login06", Language.English, "Forgot my password");
    }

    /// <summary>The text of <paramref name="key"/> in <paramref name="language"/> (Spanish by default); the key itself when absent.</summary>
    public string Get(string key, Language language = Language.Espanol) =>
        languageStrings.TryGetValue(key, out var texts) && texts.TryGetValue(language, out var text) ? text : key;

    private void Add(string key, Language language, string text)
    {
        if (!languageStrings.TryGetValue(key, out var texts))
        {
            texts = [];
            languageStrings[key] = texts;
        }

        texts[language] = text;
    }
}
