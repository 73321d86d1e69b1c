using System.Collections;

/// <summary>The parsed "HotpatchConfig.json": one <see cref="HotpatchInfo"/> per application version.</summary>
public class HotpatchConfig
{
    public List<HotpatchInfo> hotpatchInfos = new();

    /// <summary>Decodes the text with the host's JSON decoder; throws when it is not an object of objects as the file demands.</summary>
    public void Parse(string text)
    {
        if (Qz.JsonTextDecoder.Decode(text) is not Hashtable root) throw new FormatException("the hot-patch configuration is not a JSON object");
        foreach (DictionaryEntry member in root)
        {
            string version = (string)member.Key;
            if (member.Value is not Hashtable entry) throw new FormatException($"the hot-patch entry \"{version}\" is not an object");
            var info = new HotpatchInfo();
            info.Load(version, entry);
            hotpatchInfos.Add(info);
        }
    }

    /// <summary>The entry of exactly this application version (case-sensitive), or null.</summary>
    public HotpatchInfo? GetHotpatchInfo(string version) => hotpatchInfos.FirstOrDefault(i => i.applicationVersion == version);
}
