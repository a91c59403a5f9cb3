namespace Lumivark.Core;

/// <summary>Records as the framework's JSON text; the default form.</summary>
public class JsonRecordConverter : IRecordConverter
{
    public string GetFileExtend() => ".json";

    public string GetSaveDirectoryName() => "Record";

    /// <summary>The object, or null when the text does not convert (the JSON reader logs why); null text gives null silently.</summary>
    public object? String2Object(Type dataType, string? content)
    {
        if (content == null)
        {
            return null;
        }
        JsonUtils.TryFromJson(out var result, dataType, content);
        return result;
    }

    public T? String2Object<T>(string? content)
    {
        if (content == null)
        {
            return default;
        }
        JsonUtils.TryFromJson<T>(out var result, content);
        return result;
    }

    public string? Object2String(object? obj) => JsonUtils.ToJson(obj);
}
