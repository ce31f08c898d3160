using System.Globalization;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.Data;

namespace Quarrow.Game.UI.Framework;

/// <summary>Something that redraws itself in the player's language when it changes.</summary>
public interface ILanguageChange
{
    void OnLanguageChange();
}

/// <summary>
/// The texts of one run: where they come from (the text table, the player's language and each language's font) and
/// the labels to redraw when the language changes. The composition root registers one per run; the run's tables and
/// player's data put their sources in once they are made; labels find it through their parents.
/// <code>
///   Node.Resolve&lt;Localization&gt;().GetLocalizeText("UI_SHARE");   // just the string, in the player's language
/// </code>
/// </summary>
public sealed class Localization
{
    private readonly List<ILanguageChange> _labels = [];

    /// <summary>No table and no fonts yet, in English: the run's tables and player's data put theirs in once they are made.</summary>
    public Localization()
        : this(static () => GameLanguage.English, static _ => null, static _ => null)
    {
    }

    public Localization(Func<GameLanguage> language, Func<string, LocalizationData?> table, Func<GameLanguage, LanguageFontMaterials?> fonts)
    {
        LanguageSource = language ?? throw new ArgumentNullException(nameof(language));
        TableSource = table ?? throw new ArgumentNullException(nameof(table));
        FontSource = fonts ?? throw new ArgumentNullException(nameof(fonts));
    }

    public Func<GameLanguage> LanguageSource { get; set; }

    public Func<string, LocalizationData?> TableSource { get; set; }

    public Func<GameLanguage, LanguageFontMaterials?> FontSource { get; set; }

    /// <summary>The run's text check while it is on: every string handed out here is marked as the table's.</summary>
    public TextCheck? Check { get; set; }

    /// <summary>The player's language (English before the player's data exists).</summary>
    public GameLanguage Current => LanguageSource();

    /// <summary>Every live label of the run.</summary>
    public IReadOnlyList<ILanguageChange> LocalizeTextList => _labels;

    /// <summary>Redraws every live label of the run.</summary>
    public void LocalizeChanged()
    {
        // A refresh may create or destroy texts; walk a copy.
        foreach (var text in _labels.ToArray())
        {
            try
            {
                text.OnLanguageChange();
            }
            catch (Exception e)
            {
                Log.Error("a text failed to change its language", e);
            }
        }
    }

    /// <summary>The text of <paramref name="key"/> in the player's language; empty (and an error logged) when there is none.</summary>
    public string GetLocalizeText(string key) => GetLocalizeText(key, Current);

    public string GetLocalizeText(string key, GameLanguage language) => TryGetText(key, language, out var text) ? text : string.Empty;

    /// <summary>The text of <paramref name="key"/> formatted with <paramref name="args"/>; empty when the key or the format fails.</summary>
    public string Format(string key, params object?[] args) => Compose(key, Current, args);

    /// <summary>What a text shows for a key, a language and format arguments (null: none).</summary>
    public string Compose(string key, GameLanguage language, object?[]? args)
    {
        if (!TryGetText(key, language, out var text))
        {
            return string.Empty;
        }

        if (args is not null)
        {
            try
            {
                return FromTable(string.Format(CultureInfo.InvariantCulture, text, args));
            }
            catch (FormatException e)
            {
                Log.Error($"text \"{key}\" ({language}) does not take its arguments", e);
                return string.Empty;
            }
        }

        // An entry left empty by the translators shows the English one; a missing entry stays empty.
        if (text.Length == 0 && language != GameLanguage.English && TableSource(key) is { } record
            && record.Text.TryGetValue(GameLanguage.English, out var english) && english is not null)
        {
            return FromTable(english);
        }

        return text;
    }

    private string FromTable(string text)
    {
        Check?.Mark(text);
        return text;
    }

    /// <summary>
    /// A text that is the same in every language because it is the player's or the device's own, not the game's
    /// words: a typed name, a transfer code, the characters on the code's keys. The text check lets it through.
    /// </summary>
    public string Verbatim(string text)
    {
        Check?.Mark(text);
        return text;
    }

    /// <summary>
    /// Texts of the table (and numbers) joined into one line, which counts as the table's for the text check; a line
    /// whose words need another order in another language is a key with placeholders instead.
    /// </summary>
    public string Join(string separator, IReadOnlyList<string> parts)
    {
        var text = string.Join(separator, parts);
        if (Check is { } check && parts.All(check.Passes))
        {
            check.Mark(text);
        }

        return text;
    }

    internal void Register(ILanguageChange label) => _labels.Add(label);

    internal void Unregister(ILanguageChange label) => _labels.Remove(label);

    private bool TryGetText(string key, GameLanguage language, out string text)
    {
        try
        {
            var record = TableSource(key) ?? throw new KeyNotFoundException($"no text \"{key}\"");
            if (!record.Text.TryGetValue(language, out var found) || found is null)
            {
                throw new KeyNotFoundException($"text \"{key}\" has no {language} entry");
            }

            text = FromTable(found);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("GetLocalizeText", e);
            text = string.Empty;
            return false;
        }
    }
}

/// <summary>
/// Shows one screen text in the player's language, in that language's font, and follows language changes.
/// Put it on a <see cref="TextNode"/> and give it a key of the text table:
/// <code>
///   label.Localize("UI_RETRY");                       // plain text
///   label.LocalizeFormat("UI_STAGE", stage + 1);      // "{0}" placeholders
/// </code>
/// A key whose entry for the language is empty shows the English entry (only without format arguments);
/// a missing key or language shows nothing and logs an error. A language change redraws every active text
/// at once; inactive texts redraw when they are next shown.
/// </summary>
public class LocalizedText : Behaviour, ILanguageChange
{
    private object?[]? _paramValues;
    private bool _stale = true;
    private Localization? _texts;
    private bool _registered;

    /// <summary>The text table's key; empty for a text that only keeps its font in step with the language.</summary>
    public string Key { get; set; } = "";

    /// <summary>Text style slot of the language's font (0–5); −1 keeps the label's own outline and shadow.</summary>
    public int TMFontIndex { get; set; } = -1;

    /// <summary>Shows the text in <see cref="ForceLanguage"/> (the language panel names each language in itself).</summary>
    public bool IsForceLanguage { get; set; }

    public GameLanguage ForceLanguage { get; set; } = GameLanguage.English;

    public TextNode? TextInst => Node as TextNode;

    /// <summary>The format arguments, or null.</summary>
    public IReadOnlyList<object?>? ParamValues => _paramValues;

    /// <summary>The language the text is drawn in now.</summary>
    public GameLanguage Language => IsForceLanguage ? ForceLanguage : Texts?.Current ?? GameLanguage.English;

    // The run's texts, found through the label's parents; a label built before its screen joins the run waits
    // (stale) until it can find them.
    private Localization? Texts => _texts ??= Node?.TryResolve<Localization>();

    /// <summary>A new key, no format arguments.</summary>
    public void ForceKeyChange(string key)
    {
        _paramValues = null;
        Key = key ?? "";
        OnLanguageChange();
    }

    /// <summary>A new key with "{0}"-style arguments.</summary>
    public void ForceKeyChangeWithFormat(string key, params object?[] values)
    {
        _paramValues = values;
        Key = key ?? "";
        OnLanguageChange();
    }

    public void OnLanguageChange()
    {
        if (Node is { IsDestroyed: false } node && node.ActiveInHierarchy)
        {
            Apply();
        }
        else
        {
            _stale = true;
        }
    }

    /// <summary>Writes the text and the font now, whether shown or not (once the run's texts can be found).</summary>
    public void Apply()
    {
        if (TextInst is not { } text || Texts is not { } texts)
        {
            _stale = TextInst is not null;
            return;
        }

        _stale = false;
        Register(texts);
        var language = Language;
        if (Key.Length > 0)
        {
            text.Text = texts.Compose(Key, language, _paramValues);
        }

        ApplyFont(texts, text, language);
    }

    protected override void OnAttached()
    {
        if (Texts is { } texts)
        {
            Register(texts);
        }

        if (Node is { ActiveInHierarchy: true })
        {
            Apply();
        }
    }

    protected override void Update()
    {
        // Runs only while shown: a text that missed a change while hidden catches up before it is drawn.
        if (_stale)
        {
            Apply();
        }
    }

    protected override void OnDestroyed() => Unregister();

    protected override void OnDetached() => Unregister();

    private void Register(Localization texts)
    {
        if (!_registered)
        {
            _registered = true;
            texts.Register(this);
        }
    }

    private void Unregister()
    {
        if (_registered)
        {
            _registered = false;
            _texts?.Unregister(this);
        }
    }

    private void ApplyFont(Localization texts, TextNode text, GameLanguage language)
    {
        if (texts.FontSource(language) is not { FontAsset: { } font } fonts)
        {
            return;
        }

        var style = text.Style with { Font = font.FamilyName };
        if (TMFontIndex >= 0 && TMFontIndex < fonts.Materials.Length && fonts.Materials[TMFontIndex] is { } material)
        {
            style = material.ApplyTo(style);
        }

        text.Style = style;
    }
}

/// <summary>Shorthands for putting a localised text on a label.</summary>
public static class LocalizeExtensions
{
    /// <summary>Shows <paramref name="key"/> on the label in the player's language (adds the component once).</summary>
    public static LocalizedText Localize(this TextNode text, string key, int tmFontIndex = -1)
    {
        var loc = text.GetBehaviour<LocalizedText>() ?? text.AddBehaviour(new LocalizedText { TMFontIndex = tmFontIndex });
        loc.TMFontIndex = tmFontIndex;
        loc.ForceKeyChange(key);
        return loc;
    }

    /// <summary>As <see cref="Localize"/>, with "{0}"-style arguments.</summary>
    public static LocalizedText LocalizeFormat(this TextNode text, string key, params object?[] values)
    {
        var loc = text.GetBehaviour<LocalizedText>() ?? text.AddBehaviour(new LocalizedText());
        loc.ForceKeyChangeWithFormat(key, values);
        return loc;
    }

    /// <summary>
    /// A label that shows a literal (a number, a name) but keeps the player's language's font, so digits and
    /// names stay in step with the localised texts around them.
    /// </summary>
    public static LocalizedText FollowLanguageFont(this TextNode text, int tmFontIndex = -1)
    {
        var loc = text.GetBehaviour<LocalizedText>() ?? text.AddBehaviour(new LocalizedText { TMFontIndex = tmFontIndex });
        loc.TMFontIndex = tmFontIndex;
        loc.ForceKeyChange("");
        return loc;
    }
}
