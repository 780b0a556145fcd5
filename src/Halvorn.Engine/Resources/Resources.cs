namespace Halvorn.Engine;

/// <summary>
/// Loads assets by path from the application's resources folder ("assets/Resources"), the path being
/// relative to it and without the file's extension, as in "Levels/classic".
/// </summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    public static Object? Load(string path, Type type) => Engine.Current.Module<ResourceSystem>().Load(path, type);
}

/// <summary>The resources of one engine: finds files under the resources folder and turns them into assets.</summary>
public sealed partial class ResourceSystem : EngineModule
{
    public Object? Load(string path, Type type) => null;
}
