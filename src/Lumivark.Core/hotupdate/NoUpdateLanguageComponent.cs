using Lumivark.Engine.Assets;
using Lumivark.Engine.Gui.Widgets;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>One text of a <see cref="NoUpdateLanguageComponent"/>: a language, an optional key, the text with {0}, {1}, … and an optional font.</summary>
public class NoUpdateLanguageContent
{
    public bool isDefault;
    public string? languageKey;
    public string? content;
    public DeviceLanguage lang;
    public FontAsset? font;
    public int fontSize = 25;
}

/// <summary>
/// Per-language texts for a window shown before any hot update, when no language data can be loaded yet.
/// Sets the text widget on its own object.
/// </summary>
public class NoUpdateLanguageComponent : Script
{
    private TextWidget? m_text;

    public List<NoUpdateLanguageContent> m_conents = new();
    public bool m_isDynamic;

    /// <summary>Offered to the game code; nothing here reads it.</summary>
    public static DeviceLanguage s_currentLanguage;

    static NoUpdateLanguageComponent()
    {
        Lumivark.Engine.StaticResets.Register(() => s_currentLanguage = default);
    }

    protected override void OnStart()
    {
        m_text = FindComponent<TextWidget>();
        if (!m_isDynamic && m_text != null)
        {
            SetText(null);
        }
    }

    public void SetText(string? key, params object?[]? contentParams)
    {
        // A window may set a text before this component's first frame; the widget is found then.
        if (m_text == null && IsAlive(this))
        {
            m_text = FindComponent<TextWidget>();
        }
        if (m_text == null)
        {
            EngineLog.Error("NoUpdateLanguageComponent SetText m_text == null");
            return;
        }
        var content = GetText(key, contentParams);
        if (content == null)
        {
            EngineLog.Error("NoUpdateLanguageComponent SetText conent == null");
            return;
        }
        m_text.text = ReplaceParams(content.content ?? "", contentParams);
        if (content.font != null)
        {
            m_text.font = content.font;
            m_text.fontSize = content.fontSize;
        }
    }

    public NoUpdateLanguageContent? GetText(string? key, params object?[]? contentParams)
    {
        foreach (var entry in m_conents)
        {
            if (IsCurrentLanguage(entry.lang) && isLangKey(entry.languageKey, key))
            {
                return entry;
            }
        }
        foreach (var entry in m_conents)
        {
            if (entry.isDefault && isLangKey(entry.languageKey, key))
            {
                return entry;
            }
        }
        return null;
    }

    /// <summary>The system language, with simplified Chinese also matching a Chinese reported without a script.</summary>
    public bool IsCurrentLanguage(DeviceLanguage language)
    {
        var system = DeviceInfo.Language;
        return language == system || (language == DeviceLanguage.ChineseSimplified && system == DeviceLanguage.Chinese);
    }

    public bool isLangKey(string? key1, string? key2) =>
        (string.IsNullOrEmpty(key1) && string.IsNullOrEmpty(key2)) || string.Equals(key1, key2, StringComparison.Ordinal);

    public static string ReplaceParams(string content, params object?[]? contentParams)
    {
        if (contentParams == null || contentParams.Length == 0)
        {
            return content;
        }
        for (var i = 0; i < contentParams.Length; i++)
        {
            if (contentParams[i] != null)
            {
                content = content.Replace("{" + i + "}", contentParams[i]!.ToString(), StringComparison.Ordinal);
            }
        }
        return content;
    }
}
