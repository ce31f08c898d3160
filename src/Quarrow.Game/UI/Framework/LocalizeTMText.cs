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
/// Where localised texts come from: the text table, the player's language and each language's font. The run's
/// tables and player's data put theirs in once they are made; before, there is no text and the language is English.
/// </summary>
public static class Localization
{
    public static Func<GameLanguage> LanguageSource { get; set; } = DefaultLanguage;

    public static Func<string, LocalizationData?> TableSource { get; set; } = DefaultTable;

    public static Func<GameLanguage, LanguageFontMaterials?> FontSource { get; set; } = DefaultFonts;

    /// <summary>The player's language (English before the player's data exists).</summary>
    public static GameLanguage Current => LanguageSource();

    /// <summary>Back to no tables and no player's data.</summary>
    public static void ResetSources()
    {
        LanguageSource = DefaultLanguage;
        TableSource = DefaultTable;
        FontSource = DefaultFonts;
    }

    private static GameLanguage DefaultLanguage() => GameLanguage.English;

    private static LocalizationData? DefaultTable(string key) => null;

    private static LanguageFontMaterials? DefaultFonts(GameLanguage language) => null;
}

/// <summary>
/// Shows one screen text in the player's language, in that language's font, and follows language changes.
/// Put it on a <see cref="TextNode"/> and give it a key of the text table:
/// <code>
///   label.Localize("UI_RETRY");                       // plain text
///   label.LocalizeFormat("UI_STAGE", stage + 1);      // "{0}" placeholders
///   LocalizeTMText.GetLocalizeText("UI_SHARE");       // just the string, in the player's language
/// </code>
/// A key whose entry for the language is empty shows the English entry (only without format arguments);
/// a missing key or language shows nothing and logs an error. A language change redraws every active text
/// at once; inactive texts redraw when they are next shown.
/// </summary>
public class LocalizeTMText : Behaviour, ILanguageChange
{
    private static readonly List<ILanguageChange> _localizeTextList = [];

    private object?[]? _paramValues;
    private bool _stale = true;
    private bool _registered;

    /// <summary>Every live text of this class.</summary>
    public static IReadOnlyList<ILanguageChange> LocalizeTextList => _localizeTextList;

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
    public GameLanguage Language => IsForceLanguage ? ForceLanguage : Localization.Current;

    protected virtual List<ILanguageChange> Registry => _localizeTextList;

    /// <summary>Redraws every live text of this class.</summary>
    public static void LocalizeChanged() => Refresh(_localizeTextList);

    /// <summary>The text of <paramref name="key"/> in the player's language; empty (and an error logged) when there is none.</summary>
    public static string GetLocalizeText(string key) => GetLocalizeText(key, Localization.Current);

    public static string GetLocalizeText(string key, GameLanguage language) => TryGetText(key, language, out var text) ? text : string.Empty;

    /// <summary>The text of <paramref name="key"/> formatted with <paramref name="args"/>; empty when the key or the format fails.</summary>
    public static string Format(string key, params object?[] args) => Compose(key, Localization.Current, args);

    /// <summary>What a text shows for a key, a language and format arguments (null: none).</summary>
    public static string Compose(string key, GameLanguage language, object?[]? args)
    {
        if (!TryGetText(key, language, out var text))
        {
            return string.Empty;
        }

        if (args is not null)
        {
            try
            {
                return string.Format(CultureInfo.InvariantCulture, text, args);
            }
            catch (FormatException e)
            {
                Log.Error($"text \"{key}\" ({language}) does not take its arguments", e);
                return string.Empty;
            }
        }

        // An entry left empty by the translators shows the English one; a missing entry stays empty.
        if (text.Length == 0 && language != GameLanguage.English && Localization.TableSource(key) is { } record
            && record.Text.TryGetValue(GameLanguage.English, out var english) && english is not null)
        {
            return english;
        }

        return text;
    }

    private static bool TryGetText(string key, GameLanguage language, out string text)
    {
        try
        {
            var record = Localization.TableSource(key) ?? throw new KeyNotFoundException($"no text \"{key}\"");
            if (!record.Text.TryGetValue(language, out var found) || found is null)
            {
                throw new KeyNotFoundException($"text \"{key}\" has no {language} entry");
            }

            text = found;
            return true;
        }
        catch (Exception e)
        {
            Log.Error("GetLocalizeText", e);
            text = string.Empty;
            return false;
        }
    }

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

    /// <summary>Writes the text and the font now, whether shown or not.</summary>
    public void Apply()
    {
        _stale = false;
        if (TextInst is not { } text)
        {
            return;
        }

        var language = Language;
        if (Key.Length > 0)
        {
            text.Text = Compose(Key, language, _paramValues);
        }

        ApplyFont(text, language);
    }

    protected override void OnAttached()
    {
        if (!_registered)
        {
            _registered = true;
            Registry.Add(this);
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

    private void Unregister()
    {
        if (_registered)
        {
            _registered = false;
            Registry.Remove(this);
        }
    }

    private void ApplyFont(TextNode text, GameLanguage language)
    {
        if (Localization.FontSource(language) is not { FontAsset: { } font } fonts)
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

    internal static void Refresh(List<ILanguageChange> list)
    {
        // A refresh may create or destroy texts; walk a copy.
        foreach (var text in list.ToArray())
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

    internal static void ResetList() => _localizeTextList.Clear();
}

/// <summary>The twin of <see cref="LocalizeTMText"/> for texts in the play field (world space), with its own list.</summary>
public sealed class LocalizeTMTextMesh : LocalizeTMText
{
    private static readonly List<ILanguageChange> _meshList = [];

    public static new IReadOnlyList<ILanguageChange> LocalizeTextList => _meshList;

    protected override List<ILanguageChange> Registry => _meshList;

    public static new void LocalizeChanged() => Refresh(_meshList);

    internal static new void ResetList() => _meshList.Clear();
}

/// <summary>Shorthands for putting a localised text on a label.</summary>
public static class LocalizeExtensions
{
    /// <summary>Shows <paramref name="key"/> on the label in the player's language (adds the component once).</summary>
    public static LocalizeTMText Localize(this TextNode text, string key, int tmFontIndex = -1)
    {
        var loc = text.GetBehaviour<LocalizeTMText>() ?? text.AddBehaviour(new LocalizeTMText { TMFontIndex = tmFontIndex });
        loc.TMFontIndex = tmFontIndex;
        loc.ForceKeyChange(key);
        return loc;
    }

    /// <summary>As <see cref="Localize"/>, with "{0}"-style arguments.</summary>
    public static LocalizeTMText LocalizeFormat(this TextNode text, string key, params object?[] values)
    {
        var loc = text.GetBehaviour<LocalizeTMText>() ?? text.AddBehaviour(new LocalizeTMText());
        loc.ForceKeyChangeWithFormat(key, values);
        return loc;
    }

    /// <summary>
    /// A label that shows a literal (a number, a name) but keeps the player's language's font, so digits and
    /// names stay in step with the localised texts around them.
    /// </summary>
    public static LocalizeTMText FollowLanguageFont(this TextNode text, int tmFontIndex = -1)
    {
        var loc = text.GetBehaviour<LocalizeTMText>() ?? text.AddBehaviour(new LocalizeTMText { TMFontIndex = tmFontIndex });
        loc.TMFontIndex = tmFontIndex;
        loc.ForceKeyChange("");
        return loc;
    }
}
