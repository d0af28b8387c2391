namespace Bundler;

/// <summary>
/// Writes the game's generated art as a content folder laid out like the package layout: procedural textures and
/// the interface sprite sheet, the game font, synthesised sounds (with the list of those built), the object templates
/// of the interface and the machines, the factory scene, and the second hall's templates (a network resource). The output depends only on this code and on which font
/// and encoder the machine has, so the same machine always writes the same bytes.
/// </summary>
public static class ArtGenerator
{
    public static void Write(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        var art = new ArtFolder(dir);
        Pictures.Write(art);
        GameFont.Write(art);
        Sounds.Write(art);
        InterfaceTemplates.Write(art);
        DialogTemplates.Write(art);
        MachineTemplates.Write(art);
        WorldTemplates.Write(art);
        FactoryScene.Write(art);
        Hall2Templates.Write(art);
    }
}

/// <summary>The folder the art goes to, with the content layout's sub-folders.</summary>
public sealed class ArtFolder(string root)
{
    public const string Textures = "Prefabs/Texture";
    public const string Atlases = "Prefabs/UI/Atlas";
    public const string Fonts = "Prefabs/UI/Font";
    public const string Sounds = "Prefabs/Sound";
    public const string Config = "Prefabs/Config";
    public const string Interface = "Prefabs/UI/Prefab";
    public const string Machines = "Prefabs/Factory/Machine";
    public const string Scenes = "Prefabs/Scenes";
    public const string BuiltIn = "Resources/UI";

    public string Root { get; } = root;

    public void Write(string folder, string fileName, byte[] bytes)
    {
        string path = System.IO.Path.Combine(Root, folder, fileName);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Write(string folder, string fileName, string text) => Write(folder, fileName, System.Text.Encoding.UTF8.GetBytes(text));
}
