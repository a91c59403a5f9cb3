namespace Lumivark.Core;

/// <summary>The text form of record files and of the values stored in them.</summary>
public interface IRecordConverter
{
    /// <summary>The file extension, dot included.</summary>
    string GetFileExtend();

    /// <summary>The folder name under the persistent data folder.</summary>
    string GetSaveDirectoryName();

    object? String2Object(Type dataType, string? content);

    T? String2Object<T>(string? content);

    string? Object2String(object? obj);
}
