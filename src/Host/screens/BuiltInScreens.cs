namespace qel;

/// <summary>
/// Where the start-up screens' built-in resources are: "builtin/" beside the host's assembly, holding "Resources/"
/// (templates, pictures, sounds, by resource path) and "videos/" (the opening video). They are made by
/// src/Host/screens/builtin/make_builtins.py; the packer copies them into packages.
/// </summary>
public static class BuiltInScreens
{
    public const string FolderName = "builtin";

    /// <summary>The folder, or null when the host was installed without it.</summary>
    public static string? Folder
    {
        get
        {
            var dir = Path.Combine(Path.GetDirectoryName(typeof(BuiltInScreens).Assembly.Location) ?? AppContext.BaseDirectory, FolderName);
            return Directory.Exists(dir) ? dir : null;
        }
    }
}
