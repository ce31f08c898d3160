using System.Numerics;
using Quarrow.Desktop.Rendering;
using Quarrow.Engine.Rendering;
using Quarrow.Game.Data;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Desktop;

/// <summary>
/// A check screen for the fonts (--text-sample): the shipped texts of one language in its own font and
/// all six text styles, or one sentence of every language, drawn straight through the backend so a
/// screenshot shows exactly what the font setup does with each script.
/// </summary>
internal sealed class TextSampleScreen
{
    public const string AllLanguages = "all";

    private const float Left = -3.45f;
    private const float Width = 6.9f;
    private const float NarrowWidth = 3.2f;

    private static readonly Color32 _background = Color32.FromHex("#ECE5D1");
    private static readonly Color32 _ink = Color32.FromHex("#1F2427");
    private static readonly Color32 _muted = Color32.FromHex("#6B6F6E");
    private static readonly Color32 _band = Color32.FromHex("#3E8ED0");

    // Words that need the shaper: a tone mark over an upper vowel, marks on tall letters, SARA AM.
    private const string ThaiMarks = "ที่ นี้ ปุ่ม สั่ง ทำ น้ำ กี่ สิ้น ญู ฐุ";

    private static readonly string[] _keys = ["PUSH_01", "PUSH_02", "PUSH_03", "EXIT_03", "SETTING_12", "DISCONNECT_01", "RELEASE_03", "COMMON_33"];

    private readonly string _language;
    private readonly DataManager _data;

    public TextSampleScreen(string language, DataManager data)
    {
        _language = language;
        _data = data;
    }

    public void Render(MonoGameRenderBackend backend, int canvasWidth, int canvasHeight)
    {
        backend.BeginFrame(new CameraView(Vector2.Zero, canvasHeight / 200f, canvasWidth, canvasHeight), _background);
        if (_language == AllLanguages)
        {
            RenderAll(backend);
        }
        else
        {
            RenderOne(backend, LocalizationKeywordMapper.LanguageByKeyword[_language]);
        }

        backend.EndFrame();
    }

    private void RenderAll(MonoGameRenderBackend backend)
    {
        var y = 6.05f;
        foreach (var (keyword, language) in LocalizationKeywordMapper.LanguageByKeywordOrdered)
        {
            var font = Family(language);
            Text(backend, $"{keyword} · {font}", new TextStyle("regular", 0.17f, _muted), y, 0f);
            var line = $"{Localized("LANG_NAME", language)}: {Localized("PUSH_03", language)}";
            y -= 0.27f;
            y -= Text(backend, line, Material(language, 0).ApplyTo(new TextStyle(font, 0.25f, _ink)), y, Width) + 0.2f;
        }
    }

    private void RenderOne(MonoGameRenderBackend backend, GameLanguage language)
    {
        var font = Family(language);
        var y = 5.9f;
        y -= Text(backend, Localized("LANG_NAME", language), Material(language, 5).ApplyTo(new TextStyle(font, 0.6f, Color32.White)), y, Width) + 0.25f;
        Text(backend, $"{font} · {FontGroups.All.First(g => g.Languages.Contains(language)).Font.ResourcePath}", new TextStyle("regular", 0.18f, _muted), y, 0f);
        y -= 0.45f;

        // The six styles on a coloured band, as buttons and headings use them.
        backend.DrawSprite(new SpriteDraw("shape/rect", Matrix3x2.CreateTranslation(0f, y - 1.55f), new Vector2(7.2f, 3.4f), _band, new Vector2(0.5f, 0.5f)));
        for (var k = 0; k < 6; k++)
        {
            var material = Material(language, k);
            var label = $"{material.Name[(material.Name.LastIndexOf(' ') + 1)..]}  {Localized("UI_PLAY", language)} {Localized("UI_SETTINGS", language)} {Localized("COMMON_23", language).Replace("{0}", "7", StringComparison.Ordinal)}";
            Text(backend, label, material.ApplyTo(new TextStyle(font, 0.36f, Color32.White)), y, 0f);
            y -= 0.53f;
        }

        y -= 0.35f;
        if (language == GameLanguage.Thai)
        {
            y -= Text(backend, ThaiMarks, new TextStyle(font, 0.5f, _ink), y, Width) + 0.2f;
        }

        foreach (var key in _keys)
        {
            y -= Text(backend, Localized(key, language), Material(language, 0).ApplyTo(new TextStyle(font, 0.27f, _ink)), y, Width) + 0.16f;
        }

        // A narrow box: long texts break into lines (between words, or between letters where there are no spaces).
        y -= 0.2f;
        backend.DrawSprite(new SpriteDraw("shape/rect", Matrix3x2.CreateTranslation(Left + (NarrowWidth / 2f), y - 1f), new Vector2(NarrowWidth, 2f), _band with { A = 40 }, new Vector2(0.5f, 0.5f)));
        Text(backend, Localized("SETTING_12", language), new TextStyle(font, 0.3f, _ink), y, NarrowWidth);
    }

    // Draws text with its top at y, left aligned; returns its height.
    private static float Text(MonoGameRenderBackend backend, string text, TextStyle style, float y, float maxWidth)
    {
        var size = backend.MeasureText(text, style, maxWidth);
        backend.DrawText(new TextDraw(text, Matrix3x2.CreateTranslation(Left, y - (size.Y / 2f)), style, TextAlign.Left, maxWidth));
        return size.Y;
    }

    private string Family(GameLanguage language) => _data.LanguageFontMaterialsDict[language].FontAsset!.FamilyName;

    private TextMaterial Material(GameLanguage language, int slot) => _data.LanguageFontMaterialsDict[language].Materials[slot]!;

    private string Localized(string key, GameLanguage language) =>
        _data.RawLocalizationDataCollection.LocalizationDataDict.TryGetValue(key, out var record) && record is not null && record.Text.TryGetValue(language, out var text) && text is not null
            ? text.Replace("\\n", "\n", StringComparison.Ordinal)
            : $"<{key}>";
}
