/*
 * Runs VersionUpdater and InstallRepair against the two packed versions of UpdateGame and judges
 * the outcome by comparing maps of path to MD5, taken with UpdateGame.Installed before and after.
 * Most tests go through Fixture, which packs the game, makes 1.0.0 the installed version, serves
 * the 1.0.1 folder and points CDN_URL at it, in that order. UpdatedTo derives the map a completed
 * switch must leave; the journal test reuses it after building an interrupted switch on disk by
 * hand. Host paths and CDN_URL are process-wide settings that each test overwrites, and xUnit does
 * not run the tests of one collection in parallel.
 */
using qel;
using qel.Dev;

namespace Qel.Host.Tests.Download;

/// <summary>
/// Updating a packed game to the content server's version: staged, switched in one step, and refused as a whole
/// when the signed manifest or a file does not check out; the journal of a switch is finished or undone at start;
/// a repair fetches only the files that are bad.
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class UpdateTests
{
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Created by the field initializer, so it exists before the constructor body runs and the
        /// catch block can dispose it whatever step failed.
        /// </summary>
        public readonly DownloadHarness H = new();
        public readonly UpdateGame Game;
        readonly IDisposable _server;

        public Fixture(string server, string? signingKey = null, Action<UpdateGame>? beforeServing = null)
        {
            try
            {
                Game = new UpdateGame(Path.Combine(H.Host.Root, "u"), signingKey);
                QELDef.Init(HostPaths.Explicit(Game.Package, H.Data, "test.app", PlayerOs.Linux));
                // The hook runs when both manifests are already parsed into Game.V1 and Game.V2
                // but nothing is served yet. It can alter files under Cdn2 while V2 goes on
                // describing the unaltered pack.
                beforeServing?.Invoke(Game);
                (_server, var baseUrl) = CdnServers.Start(server, Game.Cdn2);
                EngineConfig.Instance.CDN_URL = baseUrl;
            }
            catch
            {
                // The harness's engine is the thread's current one: left alive it would swallow later tests' posts.
                H.Dispose();
                throw;
            }
        }

        public IDisposable Server => _server;

        /// <summary>
        /// Starts an update without a progress callback and runs the harness until the completion
        /// callback has set r. A timeout is rethrown with the last eight log texts, since the bare
        /// exception would not tell where the update stopped.
        /// </summary>
        public UpdateResult Update()
        {
            UpdateResult? r = null;
            VersionUpdater.Start(H.Pump, null, x => r = x);
            try { H.RunUntil(() => r != null); }
            catch (TimeoutException) { throw new TimeoutException("update did not end; log: " + string.Join(" | ", H.Log.Select(l => l.Text).TakeLast(8))); }
            return r!;
        }

        public void Dispose()
        {
            _server.Dispose();
            H.Dispose();
        }
    }

    /// <summary>What a finished update to <paramref name="v2"/> leaves installed: every file of 1.0.1 with its new
    /// hash, except bundles the package never had (fetched when first needed), and 1.0.1's manifest.</summary>
    static Dictionary<string, string> UpdatedTo(UpdateGame g, Dictionary<string, string> before)
    {
        var expected = new Dictionary<string, string>(before, StringComparer.Ordinal);
        // Looking up before[e.Path] cannot miss, because Installed lists the paths of both
        // versions. Thus ui/icons.bytes gets its 1.0.1 hash, while far.bytes and news.bytes, both
        // absent bundles, stay "absent"; an absent file that is no bundle would be expected to
        // arrive.
        foreach (var e in g.V2.Entries.Values)
            expected[e.Path] = before[e.Path] == "absent" && e.IsBundle ? "absent" : e.Md5;
        expected[VersionManifest.FileName] = Hashes.Md5Hex(g.V2.Bytes);
        return expected;
    }

    [Theory]
    [InlineData("nginx")]
    [InlineData("dev")]
    public void AnUpdateStagesTheChangedFiles_SwitchesInOneStep_AndLeavesContentServerBundlesForLater(string server)
    {
        using var f = new Fixture(server);
        var before = f.Game.Installed(f.H.Data);
        Assert.Equal("absent", before["far.bytes"]); // on the content server only

        var r = f.Update();

        Assert.True(r.Success, r.Summary);
        Assert.True(r.Switched);
        Assert.Equal(("1.0.0", "1.0.1"), (r.From, r.To));
        Assert.Equal(UpdatedTo(f.Game, before), f.Game.Installed(f.H.Data));
        // news.bytes is new in 1.0.1, so neither the package nor the data directory has it: the
        // update must learn of it through the manifest without fetching it.
        Assert.Equal("absent", f.Game.Installed(f.H.Data)["news.bytes"]);
        Assert.False(Directory.Exists(UpdateJournal.StagingRoot));
        Assert.Empty(f.H.TempFiles());

        // The installed version now equals the served one, so a second run has to succeed without
        // switching anything.
        var again = f.Update();
        Assert.True(again.Success && !again.Switched, again.Summary);
    }

    [Fact]
    public void ALazyRecordOfTheOldVersion_IsDroppedAtTheSwitch()
    {
        using var f = new Fixture("dev");
        // The record carries the size, URL and MD5 of the 1.0.0 bundle. far.bytes changes in
        // 1.0.1, so a record surviving the switch would still ask for the old content.
        var old = f.Game.V1.Entries["far.bytes"];
        LazyDownloads.Write("far.bytes", $$"""{"size": {{old.Size}}, "url": "{{old.RemoteUrl(f.Game.V1.Prefix)}}", "md5": "{{old.Md5}}"}""");
        Assert.True(f.Update().Switched);
        Assert.False(LazyDownloads.HasRecord("far.bytes"));
    }

    public static TheoryData<string> Tampering => new() { "tampered file", "tampered manifest", "signed with another key" };

    [Fact]
    public void ASignedManifestAndItsFiles_Verify_AndTheUpdateGoesThrough()
    {
        var (key, _) = ManifestSignature.NewKeyPair();
        using var f = new Fixture("nginx", key);
        // Checks that signing the pack output left a key the host can find; without this, a
        // successful update would not show that a signature was involved.
        Assert.NotNull(ManifestSignature.ShippedKey());
        var r = f.Update();
        Assert.True(r.Success && r.Switched, r.Summary);
        // The signature has to be installed beside the manifest it belongs to, in the data
        // directory.
        Assert.True(File.Exists(InstalledFiles.DataPath(VersionManifest.FileName + ManifestSignature.SignatureSuffix)));
    }

    [Theory]
    [MemberData(nameof(Tampering))]
    public void WithAKeyInThePackage_ATamperedFileOrManifestIsRefused_AndTheInstalledVersionKept(string tampering)
    {
        var (key, _) = ManifestSignature.NewKeyPair();
        var (otherKey, _) = ManifestSignature.NewKeyPair();
        using var f = new Fixture("nginx", key, g =>
        {
            var manifest = Path.Combine(g.Cdn2, VersionManifest.FileName);
            switch (tampering)
            {
                case "tampered file":
                    var ui = g.V2.Entries["ui/icons.bytes"];
                    var served = Path.Combine(g.Cdn2, ui.RemoteUrl(g.V2.Prefix));
                    var bytes = File.ReadAllBytes(served);
                    // Flipping one bit of the last byte keeps the file's size, so only its hash
                    // can give the change away.
                    bytes[^1] ^= 0x01;
                    File.WriteAllBytes(served, bytes);
                    break;
                case "tampered manifest":
                    // The text stays valid JSON of the same length, but the signature file is left
                    // as it was and no longer fits these bytes.
                    File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("1.0.1", "1.0.9"));
                    break;
                case "signed with another key":
                    // Here the manifest is untouched and the signature well formed; only the key
                    // differs from the one in the package.
                    File.WriteAllText(manifest + ManifestSignature.SignatureSuffix, ManifestSignature.Sign(File.ReadAllBytes(manifest), otherKey));
                    break;
            }
        });
        var before = f.Game.Installed(f.H.Data);

        var r = f.Update();

        Assert.False(r.Success);
        Assert.False(r.Switched);
        Assert.Equal(before, f.Game.Installed(f.H.Data));
        var why = string.Join(" ", r.Problems);
        // A changed file is reported by name against the manifest, whose signature still holds;
        // the other two cases must already fail at the signature.
        if (tampering == "tampered file") Assert.Contains("file 'ui/icons.bytes' differs from the signed manifest", why);
        else Assert.Contains("signature does not match", why);
        Assert.Contains(f.H.Warnings(), w => w.Contains("update refused"));
    }

    /// <summary>
    /// The state text only labels the case. A moved count of 0 or 2 is the number of files already
    /// switched, -1 selects the separate branch for a lost file, and completes says whether the new
    /// or the old version must result.
    /// </summary>
    [Theory]
    [InlineData("committed, nothing moved yet", 0, true)]
    [InlineData("committed, half the files moved", 2, true)]
    [InlineData("committed, a staged file lost", -1, false)]
    public void AtStart_ACommittedSwitchIsFinished_OrUndoneWhenItCannotBe(string state, int moved, bool completes)
    {
        using var f = new Fixture("dev");
        var before = f.Game.Installed(f.H.Data);
        // Comparing this map with before yields the files to stage: far.bytes and news.bytes are
        // "absent" in both, so they drop out.
        var updated = UpdatedTo(f.Game, before);
        // Stage what the update stages, then write the journal as the commit does, and stop there.
        var staged = f.Game.V2.Entries.Values.Where(e => updated[e.Path] != before[e.Path]).Select(e => e.Path).ToList();
        foreach (var p in staged)
            Copy(Path.Combine(f.Game.Cdn2, f.Game.V2.Entries[p].RemoteUrl(f.Game.V2.Prefix)), UpdateJournal.StagedFiles + p);
        File.WriteAllBytes(UpdateJournal.StagedFiles + VersionManifest.FileName, f.Game.V2.Bytes);
        // The version manifest comes last, after the files it describes.
        var files = staged.Append(VersionManifest.FileName).ToArray();
        File.WriteAllText(UpdateJournal.StagingRoot + "switch.json",
            System.Text.Json.JsonSerializer.Serialize(new { Version = "1.0.1", From = "1.0.0", Files = files }));
        // A run that died part-way: some files already moved over their targets (the replaced ones kept aside).
        for (int i = 0; i < moved; i++)
        {
            var target = InstalledFiles.DataPath(files[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(UpdateJournal.StagingRoot + "backup/" + files[i])!);
            // The data directory held no copy of this file, so there is nothing to keep aside; an
            // empty ".absent" marker records that in place of a backup.
            File.WriteAllBytes(UpdateJournal.StagingRoot + "backup/" + files[i] + ".absent", []);
            Copy(UpdateJournal.StagedFiles + files[i], target);
            File.Delete(UpdateJournal.StagedFiles + files[i]);
        }
        if (moved < 0)
        {
            // The first file is moved as in the loop above, which does not run for -1. Undoing
            // must take this copy away again, because a file in the data directory hides the
            // package's and the result would mix both versions.
            Copy(UpdateJournal.StagedFiles + files[0], InstalledFiles.DataPath(files[0]));
            Directory.CreateDirectory(Path.GetDirectoryName(UpdateJournal.StagingRoot + "backup/" + files[0])!);
            File.WriteAllBytes(UpdateJournal.StagingRoot + "backup/" + files[0] + ".absent", []);
            File.Delete(UpdateJournal.StagedFiles + files[0]);
            File.Delete(UpdateJournal.StagedFiles + files[1]); // neither staged nor installed: the switch cannot end
        }

        VersionUpdater.AtStart();

        // Either outcome must match for every path, so a switch finished or undone only in part
        // fails here.
        Assert.Equal(completes ? updated : before, f.Game.Installed(f.H.Data));
        Assert.False(UpdateJournal.IsPending);
        Assert.False(Directory.Exists(UpdateJournal.StagingRoot));
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }

    [Fact]
    public void ARepair_ChecksEveryInstalledFile_AndFetchesOnlyTheBadOnes()
    {
        // The fixture serves 1.0.1, so its server is replaced below by one for the 1.0.0 folder.
        // The fixture disposes its own server again at the end, which therefore has to tolerate a
        // second Dispose.
        using var f = new Fixture("dev");
        // The installed version is 1.0.0: its content server folder is what a repair fetches from.
        f.Server.Dispose();
        using var server = DevContentServer.Start(f.Game.Cdn1);
        EngineConfig.Instance.CDN_URL = server.BaseUrl;
        var good = f.Game.Installed(f.H.Data);
        // One package file damaged in place (same size), one data-directory copy that is not what the index says.
        var ui = f.Game.Package + "/Bundles/" + QELDef.GetBuildPlatformName() + "/ui/icons.bytes";
        var bytes = File.ReadAllBytes(ui);
        // The XOR is certain to change the byte and leaves the length alone, so a check by size
        // would miss the damage.
        bytes[bytes.Length / 2] ^= 0x10;
        File.WriteAllBytes(ui, bytes);
        Directory.CreateDirectory(QELDef.DataResPathNoFileProtocol);
        // This copy hides the package's intact config.json. It names the right version but lacks
        // the other settings, so its MD5 differs from the manifest's entry.
        File.WriteAllText(InstalledFiles.DataPath("config.json"), "{\"version\": \"1.0.0\"}");

        RepairResult? r = null;
        // Progress may report the same stage repeatedly; the set keeps each name once.
        var stages = new HashSet<string>();
        InstallRepair.Start(f.H.Pump, p => stages.Add(p.Stage), x => r = x);
        f.H.RunUntil(() => r != null);

        Assert.True(r!.Success, r.Summary);
        Assert.Equal(["config.json", "ui/icons.bytes"], r.Repaired.Order());
        // One request for each bad file: intact files, and even a manifest, are not asked for.
        Assert.Equal(2, server.RequestCount);
        Assert.Equal(["download", "verify"], stages.Order());
        var after = f.Game.Installed(f.H.Data);
        // Bundles that were absent before the damage are left out, as a repair is not expected to
        // fetch them.
        foreach (var e in f.Game.V1.Entries.Values.Where(e => good[e.Path] != "absent")) Assert.Equal(e.Md5, after[e.Path]);
    }

    /// <summary>
    /// Goes through the Lua bindings instead of the fixture. The script's callbacks store their
    /// results in the global table seen, which the test polls while the host runs its workers; a
    /// failed assertion reaches xUnit because OnFreshThread rethrows it on the calling thread.
    /// </summary>
    [Fact]
    public void ScriptsUpdateAndRepairWithOneCallEach() => PackedCdnGame.OnFreshThread(() =>
    {
        using var host = new Res.ResHost();
        var game = new UpdateGame(Path.Combine(host.Dirs.Root, "u"));
        QELDef.Init(HostPaths.Explicit(game.Package, host.Dirs.Data, "test.app", PlayerOs.Linux));
        using var server = DevContentServer.Start(game.Cdn2);
        EngineConfig.Instance.CDN_URL = server.BaseUrl;
        LazyDownloads.Downloader = new LazyBundleDownloader();
        using var lua = new Qel.Lua.LuaState();
        HostBindings.RegisterAll(lua);
        lua.DoString("""
            local S = qel.DownloadStatus
            seen = {}
            local function report(name)
              return function(result, status, progress)
                if status == S.DOWNLOAD_PROGRESS then seen[name .. "_progress"] = progress
                else seen[name] = (status == S.DOWNLOAD_SUCCESS and "ok: " or "failed: ") .. result end
              end
            end
            qel.Installation.Update(report("update"))
            """, "update");
        host.UntilWorkers(() => lua.DoStringReturns("return seen.update ~= nil"));
        Assert.Equal("ok: updated from version 1.0.0 to 1.0.1", lua.DoStringReturnsText("return seen.update"));
        // Each progress call overwrites the previous value, so this checks that the last one
        // reported was 1.
        Assert.True(lua.DoStringReturns("return seen.update_progress == 1"));

        // The update has made 1.0.1 the installed version, which is what the server holds, so the
        // repair needs no other server. Its "all intact" also shows that the bundles not yet
        // fetched do not count as damage.
        lua.DoString("qel.Installation.Repair(function(result, status) seen.repair = result end)", "repair");
        host.UntilWorkers(() => lua.DoStringReturns("return seen.repair ~= nil"));
        Assert.EndsWith("all intact", lua.DoStringReturnsText("return seen.repair"));
    });
}
