// BundleTool: builds a package folder (bundles, data tables, script bundles, dependency list, file lists,
// version file) from a content folder.
//
//   dotnet run --project tools/BundleTool -- <content folder> <output folder> [--resource-mode N] [--lua-prefix P]
//                                            [--publish <delivery root> [--platform <platform path>] [--sign-key <private key PEM>]]
//   dotnet run --project tools/BundleTool -- --new-key <folder>
//
// With --publish the package's content files and lists also go to the delivery folder as the resource
// version that version.txt names: <root>/<platform path, default android_zr>/<c of Version a.b.c>/, next to
// the versions published before, and <root>/version.json becomes the gateway's version reply
// {"version": "a.b.c", "hides": ..., "ts": ...} (hides and ts kept from the reply it replaces). A resource
// version already published with other files, or older than the newest published, is refused.
//
// --sign-key writes "filelist.sig", "filelist1.sig" and "filelist2.sig" beside the published lists: each names
// the platform folder, the resource version and the list ("ListSignature=2", "Version=", "Platform=", "List="
// lines) and carries, Base64 in its "Signature=" line, an ECDSA P-256 signature over SHA-256 of those four lines
// followed by the list file's exact bytes, DER-encoded (what `openssl dgst -sha256 -sign` writes), so a list
// cannot stand in for another version's, platform's or list's. They are in the version folder before it is
// renamed into place and before the version reply names it; republishing the same version with a key signs
// its lists again (in the current form, replacing signatures of an earlier form). --new-key makes a key pair in a folder: "list-private.pem"
// (PKCS#8, readable by its owner only; keep it out of the content and the repository) and "list-public.pem",
// which a package names in app.txt as ListPublicKey. Neither key's text is printed.
//
// The content folder it reads:
//
//   content/
//     app.txt              copied to the package root with "ResourceMode" set (default 1: bundles)
//     version.txt          key=value; copied to the package root, rewritten with CR LF line ends
//     *.*                  any other file at the top (Device.txt, DesktopSDK.txt, ...) is copied as is
//     backdownload.txt     optional: bundle names, one a line ("#" comments), fetched while playing: they go
//                          to "filelist2" instead of "filelist1"
//     Lua/<folder>/...     scripts. A first folder among modulelogic, configdata, battle, lockstepengine,
//                          logic, protobuf, protocols, ui, utils goes to the bundle "tmplua64_<folder>";
//                          every other script (Lua/*.lua, Lua/base/..., Lua/anything/...) goes to the
//                          base-script bundle "tmplua64_base". Assets are named "<file>.lua.bytes" after the
//                          file name alone, so two scripts of one bundle may not share a file name.
//     Data/<table>.txt     tab tables, stored scrambled in the data bundle "data_data" as the asset <table>.
//                          "resmap_sprite", "resmap_prefab" and "resmap_obj" are made from Assets/; rows of a
//                          Data/ file of the same name are added after the made ones (and win), which is how
//                          language variants are mapped. "localizationResConfig" is the language key table
//                          (base key, then one column per language); an empty one is made when it is missing.
//     Assets/<bundle>/...  one bundle per folder, named after the folder in lower case. Each file is one
//                          asset; its kind, map and resource key come from its name:
//                            x.prefab.json  object template, asset "x.prefab", key x in resmap_prefab
//                            x.sprite.json  sprite ({"texture": ...} of the same bundle), resmap_sprite
//                            x.png          texture, resmap_sprite
//                            x.mat.json     material, resmap_obj
//                            x.wav .ogg .mp3 audio; x.ttf .otf font; x.glb model; x.mp4 .webm video; x.txt .json text;
//                            x.bytes .pb bytes: all resmap_obj
//                          The editor path of a row is "Assets/<folder>/<path of the file>". Bundles named
//                          "video_*" are written without the 18-byte prefix. A bundle depends on every bundle
//                          that its templates, sprites and materials name in {"$asset": ..., "bundle": "b"}
//                          and on the names listed in an optional "bundle.deps" file of its folder;
//                          "dependency.txt" lists each bundle's full transitive dependencies.
//
// The package it writes:
//
//   <output>/app.txt, version.txt, the other top-level files
//   <output>/assetbundle/  every bundle, "data_data", the ten script bundles, "dependency.txt", its plain
//                          listing "bundlelist.txt" (name:size lines) and the file lists "filelist" (every
//                          content file), "filelist1" (the start-up set) and "filelist2" (the
//                          play-while-downloading set), each a bundle without prefix holding one text asset
//                          of name|md5|size lines. The folder doubles as a resource version's folder on the
//                          delivery network.
//
// Before anything is written every file of the content folder is looked at: one that holds a private key
// (a PEM block of any private key anywhere in it, or a whole DER, PKCS#12, OpenSSH or PuTTY key), whatever its
// name, ends the build with an error naming it, and no package is written.
//
// Exit codes: 0 built, 1 a content or output problem (one "error:" line says which), 2 a usage error.

using BundleTool;

return BundleToolMain.Run(args, Console.Out, Console.Error);

namespace BundleTool
{
    public static class BundleToolMain
    {
        public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
        {
            var positional = new List<string>();
            int resourceMode = 1;
            string? prefix = null;
            string? publishRoot = null;
            string platform = "android_zr";
            string? signKey = null;
            string? newKeyFolder = null;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--resource-mode" when i + 1 < args.Length && int.TryParse(args[i + 1], out int m) && m >= 0:
                        resourceMode = m;
                        i++;
                        break;
                    case "--lua-prefix" when i + 1 < args.Length && args[i + 1].Length > 0:
                        prefix = args[++i];
                        break;
                    case "--publish" when i + 1 < args.Length && args[i + 1].Length > 0:
                        publishRoot = args[++i];
                        break;
                    case "--platform" when i + 1 < args.Length && args[i + 1].Length > 0:
                        platform = args[++i];
                        break;
                    case "--sign-key" when i + 1 < args.Length && args[i + 1].Length > 0:
                        signKey = args[++i];
                        break;
                    case "--new-key" when i + 1 < args.Length && args[i + 1].Length > 0:
                        newKeyFolder = args[++i];
                        break;
                    case "-h" or "--help":
                        stdout.WriteLine(Usage);
                        return 0;
                    default:
                        if (args[i].StartsWith("--", StringComparison.Ordinal))
                        {
                            stderr.WriteLine($"error: unknown or incomplete option '{args[i]}'");
                            stderr.WriteLine(Usage);
                            return 2;
                        }
                        positional.Add(args[i]);
                        break;
                }
            }
            if (newKeyFolder is not null)
            {
                if (args.Length != 2)
                {
                    stderr.WriteLine(Usage);
                    return 2;
                }
                try
                {
                    var (privatePath, publicPath) = ListSigner.NewKeyPair(newKeyFolder);
                    stdout.WriteLine($"new key: private key in {privatePath} (keep it secret), public key in {publicPath}");
                    return 0;
                }
                catch (BuildException e)
                {
                    stderr.WriteLine("error: " + e.Message);
                    return 1;
                }
            }
            if (positional.Count != 2 || (signKey is not null && publishRoot is null))
            {
                stderr.WriteLine(Usage);
                return 2;
            }
            try
            {
                // The key is read first, so a bad key fails before anything is built or published.
                using var signer = signKey is null ? null : ListSigner.Load(signKey);
                var builder = new PackageBuilder(positional[0], positional[1], stdout) { ResourceMode = resourceMode };
                if (prefix is not null) builder.LuaPrefix = prefix;
                builder.Build();
                if (publishRoot is not null)
                    new Publisher(positional[1], publishRoot, platform, stdout) { Signer = signer }.Publish();
                return 0;
            }
            catch (BuildException e)
            {
                stderr.WriteLine("error: " + e.Message);
                return 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine("error: " + e.Message);
                return 1;
            }
        }

        const string Usage = "usage: BundleTool <content folder> <output folder> [--resource-mode N] [--lua-prefix P] [--publish CDN-ROOT [--platform PATH] [--sign-key PRIVATE-KEY.pem]]\n       BundleTool --new-key FOLDER";
    }
}
