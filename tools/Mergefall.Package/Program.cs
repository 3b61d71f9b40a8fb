/*
 * Copies the published files into a staging folder under the output folder, adds what the platform
 * needs, and packs that folder into an archive whose entry names are relative to it. The RID
 * prefix picks the layout. Only after packing is the staging folder checked against the required
 * files; if something is missing the archive is deleted and the exit code is 1, while wrong
 * arguments or an unknown RID give 2. Icon and AddDocs read the top-level variables for the
 * repository, RID and publish folder, so these must be set before either is called.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json;

// Lays out one published build as players get it and writes its archive:
//   linux-x64        Mergefall-V-linux-x64.tar.gz  (executable, .desktop entry, hicolor icons, menu installer)
//   win-x64          Mergefall-V-win-x64.zip       (Mergefall.exe with its icon and version resource)
//   osx-x64/-arm64   Mergefall-V-osx-*.zip         (Mergefall.app: Info.plist, .icns)
// Every archive carries the assets, CREDITS.md and the licences of the software inside.
//   Mergefall.Package RID VERSION PUBLISH_DIR DIST_DIR [RUNTIME_VERSION]
// RUNTIME_VERSION names the .NET runtime compiled into a native build, which has no runtime configuration to say it.
if (args.Length is not (4 or 5))
{
    Console.Error.WriteLine("usage: Mergefall.Package RID VERSION PUBLISH_DIR DIST_DIR [RUNTIME_VERSION]");
    return 2;
}
var (rid, version, publish, dist) = (args[0], args[1], Path.GetFullPath(args[2]), Path.GetFullPath(args[3]));
string? givenRuntime = args.Length > 4 ? args[4] : null;
var repo = RepoRoot();
Directory.CreateDirectory(dist);
var staging = Path.Combine(dist, "staging", rid);
// A run that fails its check leaves its staging folder behind. Stale files there would be packed
// again, and the plain File.Copy calls below throw when their target exists.
if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);

string archive;
if (rid.StartsWith("linux-", StringComparison.Ordinal))
{
    // Staging itself is the archive's root, so this folder name becomes the single top folder a
    // player sees after unpacking.
    var root = Path.Combine(staging, $"Mergefall-{version}-{rid}");
    CopyTree(publish, root);
    AddDocs(root);
    File.WriteAllText(Path.Combine(root, "mergefall.desktop"), DesktopEntry(version));
    File.WriteAllText(Path.Combine(root, "install-desktop-entry.sh"), MenuInstaller());
    foreach (int size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
    {
        // The icon theme tells sizes apart by folder, not by file name, so each copy is called
        // mergefall.png to match Icon=mergefall in the desktop entry.
        var dir = Path.Combine(root, "share", "icons", "hicolor", $"{size}x{size}", "apps");
        Directory.CreateDirectory(dir);
        File.Copy(Icon($"mergefall-{size}.png"), Path.Combine(dir, "mergefall.png"));
    }
    archive = Path.Combine(dist, $"Mergefall-{version}-{rid}.tar.gz");
    // Modes are chosen by file name and not read from disk, so the entries come out the same when
    // the build is packed on Windows. A listed name that is absent from the build has no effect.
    WriteTarGz(staging, archive, executables: ["Mergefall", "install-desktop-entry.sh", "createdump"]);
}
else if (rid.StartsWith("win-", StringComparison.Ordinal))
{
    var root = Path.Combine(staging, $"Mergefall-{version}-{rid}");
    CopyTree(publish, root);
    AddDocs(root);
    archive = Path.Combine(dist, $"Mergefall-{version}-{rid}.zip");
    WriteZip(staging, archive, executables: []);
}
else if (rid.StartsWith("osx-", StringComparison.Ordinal))
{
    // In a bundle the program and its libraries go in MacOS and the icon and texts in Resources.
    // Info.plist refers to both by name.
    var contents = Path.Combine(staging, "Mergefall.app", "Contents");
    CopyTree(publish, Path.Combine(contents, "MacOS"));
    var resources = Path.Combine(contents, "Resources");
    Directory.CreateDirectory(resources);
    File.Copy(Icon("mergefall.icns"), Path.Combine(resources, "mergefall.icns"));
    AddDocs(resources);
    File.WriteAllText(Path.Combine(contents, "Info.plist"), InfoPlist(version));
    File.WriteAllText(Path.Combine(contents, "PkgInfo"), "APPL????");
    archive = Path.Combine(dist, $"Mergefall-{version}-{rid}.zip");
    WriteZip(staging, archive, executables: ["Mergefall", "createdump"]);
}
else
{
    Console.Error.WriteLine($"No package layout for {rid}.");
    return 2;
}
// What every player's build must carry; a publish that lost one of them fails here rather than in a player's hands.
var missing = Required(rid).Where(r => !Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories)
    .Any(f => Path.GetRelativePath(staging, f).Replace('\\', '/').EndsWith(r, StringComparison.Ordinal))).ToList();
// The order matters: this reads the staged executable, so it has to run before the staging folder
// is removed.
if (rid.StartsWith("win-", StringComparison.Ordinal) && !ExeCarriesVersion(Directory.GetFiles(staging, "Mergefall.exe", SearchOption.AllDirectories).Single(), version))
    missing.Add("version resource " + version + " in Mergefall.exe");
// The archive is already on disk at this point, so it is deleted to keep an incomplete build from
// being taken for a finished one. The staging folder stays and shows what was laid out.
if (missing.Count > 0)
{
    File.Delete(archive);
    Console.Error.WriteLine($"The {rid} build lacks: {string.Join(", ", missing)}");
    return 1;
}
Directory.Delete(staging, recursive: true);
// The parent folder is shared by all RIDs, so it goes only when no other staging folder is left in
// it.
if (Directory.GetFileSystemEntries(Path.Combine(dist, "staging")).Length == 0) Directory.Delete(Path.Combine(dist, "staging"));
// The first division is between whole numbers, the second is not: 1,572,864 bytes become 1536 KiB
// and print as 1.5 MiB.
Console.WriteLine($"{archive} ({new FileInfo(archive).Length / 1024 / 1024.0:F1} MiB)");
return 0;

// Each entry is the end of a path inside the staging folder, compared with forward slashes and
// exact case. The leading slash makes the match begin at a whole name, so "/Mergefall" is not met
// by a file called "OldMergefall".
static string[] Required(string rid)
{
    string[] common = ["/Assets/Resources/Fonts/Main-Bold.ttf", "/Assets/Resources/Lingvane/LocalizationAsset.json", "/Assets/CREDITS.md",
        "/CREDITS.md", "/LICENSES/OFL.txt", "/LICENSES/Zlib-raylib.txt", "/LICENSES/dotnet-LICENSE.txt", "/Icons/mergefall-256.png"];
    // Only the part before the first hyphen counts, so osx-x64 and osx-arm64 share a list. The
    // default arm means macOS, as the layout step has already turned away other systems.
    string[] own = rid.Split('-')[0] switch
    {
        "linux" => ["/Mergefall", "/libraylib.so", "/libe_sqlite3.so", "/mergefall.desktop", "/share/icons/hicolor/256x256/apps/mergefall.png"],
        "win" => ["/Mergefall.exe", "/raylib.dll", "/e_sqlite3.dll"],
        _ => ["/Contents/MacOS/Mergefall", "/Contents/MacOS/libraylib.dylib", "/Contents/MacOS/libe_sqlite3.dylib", "/Contents/Info.plist", "/Contents/Resources/mergefall.icns"],
    };
    return [.. common, .. own];
}

// The version resource holds its strings in UTF-16: the product version must be there, as the SDK wrote it.
static bool ExeCarriesVersion(string exe, string version)
{
    // The key and its terminating zero take 30 bytes after a 6-byte header; 36 is a multiple of 4,
    // so no padding separates them from the value and one search covers both. Only the start of
    // the value is compared: 1.2.0+abc passes for 1.2.0.
    var bytes = File.ReadAllBytes(exe);
    return bytes.AsSpan().IndexOf(System.Text.Encoding.Unicode.GetBytes("ProductVersion\0" + version)) >= 0;
}

string Icon(string name) => Path.Combine(repo, "src", "Mergefall.Desktop", "Icons", name);

// CREDITS.md and LICENSES/ beside the program, where a player looks, plus the runtime's own licence texts.
void AddDocs(string dir)
{
    // The target folder must exist already, since File.Copy does not create it. LICENSES is made
    // by the first CopyTree; the second merges into it and wins where names are equal, and the
    // runtime's texts are added last under names of their own.
    File.Copy(Path.Combine(repo, "src", "Mergefall.Game", "Assets", "CREDITS.md"), Path.Combine(dir, "CREDITS.md"));
    var licences = Path.Combine(dir, "LICENSES");
    CopyTree(Path.Combine(repo, "src", "Mergefall.Game", "Assets", "LICENSES"), licences);
    CopyTree(Path.Combine(repo, "packaging", "licenses"), licences);
    var pack = RuntimePack(rid, publish, givenRuntime);
    File.Copy(Path.Combine(pack, "LICENSE.TXT"), Path.Combine(licences, "dotnet-LICENSE.txt"));
    File.Copy(Path.Combine(pack, "THIRD-PARTY-NOTICES.TXT"), Path.Combine(licences, "dotnet-THIRD-PARTY-NOTICES.txt"));
}

static string RuntimePack(string rid, string publish, string? givenRuntime)
{
    // The runtime version inside the build, as the published runtime configuration names it (a native build has
    // none: its version is given).
    var config = Directory.GetFiles(publish, "*.runtimeconfig.json").FirstOrDefault();
    // The given version is only a starting value: a Microsoft.NETCore.App entry in the published
    // configuration replaces it.
    string? runtimeVersion = givenRuntime;
    if (config != null)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(config));
        // A self-contained publish lists its frameworks under includedFrameworks. GetProperty
        // throws when the name is absent, so a build that relies on an installed runtime stops
        // here.
        var frameworks = json.RootElement.GetProperty("runtimeOptions").GetProperty("includedFrameworks");
        foreach (var f in frameworks.EnumerateArray())
            if (f.GetProperty("name").GetString() == "Microsoft.NETCore.App") runtimeVersion = f.GetProperty("version").GetString();
    }
    else if (runtimeVersion == null) throw new FileNotFoundException("No runtime configuration in the published build, and no runtime version given.");
    // Reached with null when a configuration exists but does not list Microsoft.NETCore.App, and
    // no version was given either.
    if (runtimeVersion == null) throw new InvalidDataException("The build does not say which runtime it carries.");
    var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
    // NuGet's default package folder, used when the environment variable does not name another.
    if (string.IsNullOrEmpty(packages)) packages = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
    var dir = Path.Combine(packages, $"microsoft.netcore.app.runtime.{rid}", runtimeVersion);
    // Nothing is downloaded here: the pack for this exact RID and version must already have been
    // restored on this machine.
    if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"The runtime pack {rid} {runtimeVersion} is not in the package folder.");
    return dir;
}

// Keeps the relative paths and replaces files already in the target. Only files are enumerated, so
// empty folders are not carried over.
static void CopyTree(string from, string to)
{
    Directory.CreateDirectory(to);
    foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
    {
        var target = Path.Combine(to, Path.GetRelativePath(from, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, overwrite: true);
    }
}

// Ordinal sorting keeps the order of archive entries independent of the file system and the
// machine's language.
static IEnumerable<string> Files(string root) =>
    Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal);

// The streams close in reverse order of declaration, which the format needs: the tar writer adds
// its end marker, then gzip its trailer, then the file closes. An existing archive is overwritten.
static void WriteTarGz(string root, string archive, string[] executables)
{
    using var file = File.Create(archive);
    using var gz = new GZipStream(file, CompressionLevel.SmallestSize);
    using var tar = new TarWriter(gz, TarEntryFormat.Pax);
    var dirs = new HashSet<string>(StringComparer.Ordinal);
    foreach (var path in Files(root))
    {
        // For a name like "A/share/x.png" the loop below yields "A/" and then "A/share/". The set
        // lets each folder through once, ahead of the first file inside it.
        var name = Path.GetRelativePath(root, path).Replace('\\', '/');
        // Folders first, so a plain unpack gives them the usual modes.
        for (int i = name.IndexOf('/'); i >= 0; i = name.IndexOf('/', i + 1))
            if (dirs.Add(name[..(i + 1)]))
                tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, name[..(i + 1)]) { Mode = Modes.Runnable | UnixFileMode.UserWrite });
        var entry = new PaxTarEntry(TarEntryType.RegularFile, name)
        {
            Mode = executables.Contains(Path.GetFileName(name)) ? Modes.Runnable : Modes.Plain,
            DataStream = File.OpenRead(path),
        };
        // WriteEntry reads the stream to its end, so it must stay open until then. It is closed
        // straight afterwards, as the staging folder is deleted later in the run.
        tar.WriteEntry(entry);
        entry.DataStream.Dispose();
    }
}

static void WriteZip(string root, string archive, string[] executables)
{
    // Create mode refuses a file that already exists, so an archive from an earlier run has to go
    // first.
    if (File.Exists(archive)) File.Delete(archive);
    using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
    foreach (var path in Files(root))
    {
        var name = Path.GetRelativePath(root, path).Replace('\\', '/');
        var entry = zip.CreateEntryFromFile(path, name, CompressionLevel.SmallestSize);
        // Unix modes live in the high half of the external attributes; unzip and the macOS Finder read them.
        var mode = executables.Contains(Path.GetFileName(name)) ? Modes.Runnable : Modes.Plain;
        // 0x8000 marks a regular file. Runnable is octal 755, or 0x1ED, which gives 0x81ED0000;
        // Plain is octal 644, or 0x1A4, which gives 0x81A40000.
        entry.ExternalAttributes = (int)((0x8000u | (uint)mode) << 16);
    }
}

// The working directory is tried before the binary's own folder, so when both lie in a checkout,
// the one the command was started from is used.
static string RepoRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Mergefall.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run this inside the repository.");
}

// Version=1.5 is the version of the desktop entry format; the game's own version appears in
// Comment. The Exec line holds a bare name, which the menu installer replaces with the full path
// of the unpacked program.
static string DesktopEntry(string version) => $"""
    [Desktop Entry]
    Type=Application
    Version=1.5
    Name=Mergefall
    GenericName=Puzzle game
    Comment=A number-merging drop puzzle ({version})
    Exec=Mergefall
    Icon=mergefall
    Terminal=false
    Categories=Game;LogicGame;
    Keywords=puzzle;merge;numbers;blocks;
    StartupWMClass=Mergefall

    """;

// CFBundleExecutable must equal the program's file name in the MacOS folder, and CFBundleIconFile
// the icon's name in Resources, where the .icns ending may be left out.
static string InfoPlist(string version) => $"""
    <?xml version="1.0" encoding="UTF-8"?>
    <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
    <plist version="1.0">
    <dict>
      <key>CFBundleDevelopmentRegion</key><string>en</string>
      <key>CFBundleDisplayName</key><string>Mergefall</string>
      <key>CFBundleExecutable</key><string>Mergefall</string>
      <key>CFBundleIconFile</key><string>mergefall</string>
      <key>CFBundleIdentifier</key><string>org.mergefall.Mergefall</string>
      <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
      <key>CFBundleName</key><string>Mergefall</string>
      <key>CFBundlePackageType</key><string>APPL</string>
      <key>CFBundleShortVersionString</key><string>{version}</string>
      <key>CFBundleVersion</key><string>{version}</string>
      <key>LSApplicationCategoryType</key><string>public.app-category.puzzle-games</string>
      <key>LSMinimumSystemVersion</key><string>14.0</string>
      <key>NSHighResolutionCapable</key><true/>
      <key>NSHumanReadableCopyright</key><string>Copyright © 2026 the Mergefall developers</string>
    </dict>
    </plist>

    """;

// The string is not interpolated, so the shell's own dollar signs and braces reach the script
// unchanged. The script copies the shipped desktop entry line by line and rewrites only Exec: a
// folder /opt/50% becomes "/opt/50%%/Mergefall". The extra test on the line variable keeps a last
// line that has no newline.
static string MenuInstaller() => """
    #!/bin/sh
    # Adds Mergefall to this user's application menu, pointing at this unpacked folder. Run it again after moving it.
    set -e
    here="$(cd "$(dirname "$0")" && pwd)"
    data="${XDG_DATA_HOME:-$HOME/.local/share}"
    for dir in "$here"/share/icons/hicolor/*/apps; do
      size="$(basename "$(dirname "$dir")")"
      mkdir -p "$data/icons/hicolor/$size/apps"
      cp "$dir/mergefall.png" "$data/icons/hicolor/$size/apps/mergefall.png"
    done
    mkdir -p "$data/applications"
    # The path as one quoted Exec argument: a desktop reads \\ as \ first, then \" \` \$ \\ inside the quotes, and %% as %.
    exe="$(printf '%s\n' "$here/Mergefall" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')"
    while IFS= read -r line || [ -n "$line" ]; do
      case "$line" in
        Exec=*) printf 'Exec="%s"\n' "$exe" ;;
        *) printf '%s\n' "$line" ;;
      esac
    done < "$here/mergefall.desktop" > "$data/applications/mergefall.desktop"
    echo "Mergefall is in the application menu."

    """;

/// <summary>
/// The two permission sets shared by the tar and zip writers, so both formats unpack with the same
/// rights.
/// </summary>
internal static class Modes
{
    public const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    /// <summary>
    /// Folders use this as well, because a folder without the execute bit cannot be entered.
    /// </summary>
    public const UnixFileMode Runnable = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
}
