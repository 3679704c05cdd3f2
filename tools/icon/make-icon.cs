#:project ../../src/Cadenzo/Cadenzo.csproj
// Writes the application icon (assets/icon.png) from the game's own mark: run with
// `dotnet run tools/icon/make-icon.cs` after changing how the mark is painted.
string root = Path.GetFullPath(Path.Combine(AppContext.GetData("EntryPointFileDirectoryPath") as string ?? ".", "..", ".."));
string png = Path.Combine(root, "assets", "icon.png");
File.WriteAllBytes(png, Cadenzo.SharedUiArt.Icon(256).EncodePng());
Console.WriteLine("wrote " + png);
