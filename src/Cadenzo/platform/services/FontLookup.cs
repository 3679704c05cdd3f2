namespace Cadenzo.Platform;

/// <summary>
/// Which font files the game tries for its two faces, in order: its own Inter faces in fonts/
/// beside the program (or a folder the player names), then the system's usual interface face. On
/// Linux the system's face comes from fontconfig, which the desktop asks itself only when the game's
/// own face cannot be used; on Windows and macOS it is a file at a known place.
/// </summary>
public static class FontLookup
{
    public const string FolderName = "fonts";
    public const string RegularFile = "Inter-Regular.ttf";
    public const string BoldFile = "Inter-Bold.ttf";

    /// <summary>The game's own face in <paramref name="folder"/>.</summary>
    public static string BundledFace(string folder, bool bold) => Path.Combine(folder, bold ? BoldFile : RegularFile);

    /// <summary>Faces with wide symbol coverage that the game's own face borrows missing glyphs from (none on Linux: fontconfig's face is used).</summary>
    public static IReadOnlyList<string> SymbolFaces(HostEnvironment host, bool bold) => host.System switch
    {
        HostSystem.Windows => [host.Join(host.Env("WINDIR") ?? @"C:\Windows", "Fonts", "seguisym.ttf")],
        HostSystem.MacOS => ["/System/Library/Fonts/Supplemental/Arial Unicode.ttf"],
        _ => [],
    };

    /// <summary>The system's interface faces at their known places, most wanted first (none on Linux: fontconfig answers there).</summary>
    public static IReadOnlyList<string> SystemFaces(HostEnvironment host, bool bold)
    {
        switch (host.System)
        {
            case HostSystem.Windows:
                string fonts = host.Join(host.Env("WINDIR") ?? @"C:\Windows", "Fonts");
                return bold ? [host.Join(fonts, "segoeuib.ttf"), host.Join(fonts, "arialbd.ttf")] : [host.Join(fonts, "segoeui.ttf"), host.Join(fonts, "arial.ttf")];
            case HostSystem.MacOS:
                string name = bold ? "Arial Bold.ttf" : "Arial.ttf";
                return ["/System/Library/Fonts/Supplemental/" + name, "/Library/Fonts/" + name];
            default:
                return [];
        }
    }
}
