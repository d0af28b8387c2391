using System.Globalization;

/// <summary>One distribution channel: its default language and which languages it offers.</summary>
public sealed class ChannelCfg : ICfg
{
    public int id;
    public string name = "";
    public int defaultLanguage;
    public bool chooseLanguage;
    public List<int> languageList = new();
    public List<float> dataDownSize = new();
    public List<float> wifiDownSize = new();

    public string GetKey() => id.ToString(CultureInfo.InvariantCulture);
    public void Init() { }

    public void AutoParse(string[] source)
    {
        id = TableToType.ToInt(source[0]);
        name = source[1];
        defaultLanguage = TableToType.ToInt(source[2]);
        chooseLanguage = TableToType.ToBool(source[3]);
        languageList = TableToType.ToListInt(source[4]);
        dataDownSize = TableToType.ToListFloat(source[5]);
        wifiDownSize = TableToType.ToListFloat(source[6]);
    }
}

/// <summary>One language key with its text in each of the twelve languages.</summary>
public sealed class LanguageCCfg : ICfg
{
    public static readonly string[] Columns = { "zh_cn", "zh_hk", "en_us", "de", "fr", "es", "pt_br", "ru", "it", "nl", "jp", "kr" };

    public string id = "";
    public string zh_cn = "", zh_hk = "", en_us = "", de = "", fr = "", es = "", pt_br = "", ru = "", it = "", nl = "", jp = "", kr = "";

    public string GetKey() => id;
    public void Init() { }

    public void AutoParse(string[] source)
    {
        id = source[0];
        zh_cn = source[1]; zh_hk = source[2]; en_us = source[3]; de = source[4]; fr = source[5]; es = source[6];
        pt_br = source[7]; ru = source[8]; it = source[9]; nl = source[10]; jp = source[11]; kr = source[12];
    }

    /// <summary>The text of the column named by a language code; nothing for an unknown code.</summary>
    public string? TextOf(string code) => code switch
    {
        "zh_cn" => zh_cn, "zh_hk" => zh_hk, "en_us" => en_us, "de" => de, "fr" => fr, "es" => es,
        "pt_br" => pt_br, "ru" => ru, "it" => it, "nl" => nl, "jp" => jp, "kr" => kr, _ => null,
    };
}

/// <summary>One language type: its id and the language table column that holds its texts.</summary>
public sealed class LanguageTypeCfg : ICfg
{
    public int id;
    public string description = "";
    public string code = "";

    public string GetKey() => id.ToString(CultureInfo.InvariantCulture);
    public void Init() { }

    public void AutoParse(string[] source)
    {
        id = TableToType.ToInt(source[0]);
        description = source[1];
        code = source[2];
    }
}

/// <summary>Maps the device's system-language name to a language type id.</summary>
public sealed class SystemLanguageCfg : ICfg
{
    public string language = "";
    public int type;

    public string GetKey() => language;
    public void Init() { }

    public void AutoParse(string[] source)
    {
        language = source[0];
        type = TableToType.ToInt(source[1]);
    }
}

public sealed class ChannelCfgHelper : BaseCfgHelper<ChannelCfgHelper, ChannelCfg> { }

public sealed class LanguageTypeCfgHelper : BaseCfgHelper<LanguageTypeCfgHelper, LanguageTypeCfg> { }

public sealed class SystemLanguageCfgHelper : BaseCfgHelper<SystemLanguageCfgHelper, SystemLanguageCfg>
{
    /// <summary>The language type id of the device's system language, 3 when the table has no row for it.</summary>
    public int GetLanguage() => GetCfg(Engine.Application.systemLanguage.ToString())?.type ?? 3;
}

public sealed class LanguageCfgHelper : BaseCfgHelper<LanguageCfgHelper, LanguageCCfg>
{
    /// <summary>The shell's text of a language key in the current language, formatted with the arguments; the key itself without a row.</summary>
    public string GetText(string key, params object?[] args)
    {
        var row = GetCfg(key);
        if (row is null) return key;
        var type = LanguageTypeCfgHelper.Instance.GetCfg(Qx.SDK.SDKChannel.GetLanguage());
        string? text = type is null ? null : row.TextOf(type.code);
        return text is null ? key : CS.StringUtil.ToFormat(text, args);
    }
}
