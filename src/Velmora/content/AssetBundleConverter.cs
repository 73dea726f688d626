namespace Tandrel.DLCSystem;

/// <summary>Reads level content by name from the current vehicle's source.</summary>
public static class AssetBundleConverter
{
    /// <summary>The extension of stored object templates.</summary>
    public const string TemplateExtension = ".json";

    /// <summary>The folder of the built-in resources that holds the stage templates.</summary>
    public const string BuiltInStageFolder = "Stages";

    /// <summary>The resource path of a built-in stage template.</summary>
    public static string BuiltInStagePath(string stageName) => BuiltInStageFolder + "/" + stageName;

    /// <summary>A stage template by name, or null when there is none (the caller reports it).</summary>
    public static Template? ResourcesLoad(string name, string extension)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return Resources.Load<Template>(BuiltInStagePath(name));
    }
}
