namespace Lumivark.Core;

/// <summary>Records as YAML text. A malformed text raises the YAML reader's error.</summary>
public class YamlRecordConverter : IRecordConverter
{
    public string GetFileExtend() => ".yaml";

    public string GetSaveDirectoryName() => "Record";

    public object? String2Object(Type dataType, string? content) => YamlUtils.FromYaml(dataType, content);

    public T? String2Object<T>(string? content) => YamlUtils.FromYaml<T>(content);

    public string? Object2String(object? obj) => YamlUtils.ToYaml(obj);
}
