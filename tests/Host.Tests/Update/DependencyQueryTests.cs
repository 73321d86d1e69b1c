/*
 * Tests two queries of BundleLoadManager: which bundles a request needs, and which of those have
 * no file on disk, with the bytes the server gives for them. A test starts the script state
 * through StartScripts, sets a small manifest written as text, turns the request into a script or
 * .NET value and compares the joined answer. The lacks test asks from C# and from script, so both
 * routes have to agree. The queries read the manifest that UseManifest set, so that call has to
 * come first.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine.Content;
using Host.Tests.MainThread;
using LuaFramework;
using Scripting;

namespace Host.Tests.Update;

/// <summary>
/// A dependency query over a manifest of its own: bundle name to its dependencies ("a>b c; b>"), a request built
/// in the script state (a text, a text array, a script table or anything else) and the names expected, joined by
/// spaces. A null manifest stands for a query before the preload.
/// </summary>
public sealed record DependencyCase(string Name, string? Manifest, string Request, string Expected)
{
    public override string ToString() => Name;
}

/// <summary>A lacks query: the bundles on disk, the server's sizes ("name=bytes") and what is reported missing.</summary>
public sealed record LacksCase(string Name, string[] Present, string Sizes, string Request, string Expected)
{
    public override string ToString() => Name;
}

[Collection(MainThreadCollection.Name)]
public sealed class DependencyQueryTests
{
    private const string Game = "hero>shared; shop>shared; shared>; b>a; a>; level1.scene>sky; sky>";

    /// <summary>
    /// Order matters in Expected: a bundle, then its dependencies, then the next request, with no
    /// name twice. For {'B', 'A'}, B gives b and a, and A adds nothing. In the cycle, a brings b,
    /// whose need for a is already met. The four backslashes are two in the script source and one
    /// in the name it yields, b\a.
    /// </summary>
    public static TheoryData<DependencyCase> DependencyCases => new()
    {
        new("a name and its file name with extension are one bundle", Game, "{'Hero', 'hero.asset'}", "hero shared"),
        new("a dependency requested after its dependent is not listed twice", Game, "{'B', 'A'}", "b a"),
        new("a cycle ends", "a>b; b>a", "'A'", "a b"),
        new("a scene keeps its ending and brings the dependencies of its bundle", Game, "'Level1.scene'", "level1.scene sky"),
        new("upper-case letters and a folder are dropped", Game, "'Models/SHOP.prefab'", "shop shared"),
        new("one name", Game, "'Hero'", "hero shared"),
        new("an array of names", Game, "array", "b a hero shared"),
        new("a script array table of names", Game, "{'B', 'Hero'}", "b a hero shared"),
        new("something else is no names", Game, "42", ""),
        new("a refused name is left out", Game, "{'..', 'b\\\\a', 'Hero'}", "hero shared; refused .. b\\a"),
        new("before the manifest nothing is known", null, "'Hero'", ""),
    };

    [Theory, MemberData(nameof(DependencyCases))]
    public void Dependencies_list_each_requested_bundle_followed_by_what_it_needs(DependencyCase c)
    {
        using var rig = new PipelineRig();
        var state = StartScripts(rig);
        BundleLoadManager.UseManifest(c.Manifest == null ? null : Manifest(c.Manifest));
        // The text "array" is a marker for a .NET string array; other texts run as script, so
        // {'B', 'A'} arrives as a script table and 42 as a number.
        object? request = c.Request == "array" ? new[] { "B", "Hero" } : state.DoString<object>("return " + c.Request);

        string seen = string.Join(" ", BundleLoadManager.GetBundleDependencies(request));
        // The refused name stands between the first pair of quotes in the message, which makes it
        // element 1 of the split.
        var refused = rig.Errors.Where(e => e.Contains("refused the bundle name", StringComparison.Ordinal)).Select(e => e.Split('"')[1]).ToList();
        if (refused.Count > 0) seen += "; refused " + string.Join(" ", refused);
        Assert.Equal(c.Expected, seen);
    }

    /// <summary>
    /// Expected is the missing names, a semicolon and their total in bytes: hero and shared give
    /// 100 + 250 = 350. The name ghost is in neither the manifest nor the server's list, so it is
    /// reported missing but adds 0.
    /// </summary>
    public static TheoryData<LacksCase> LacksCases => new()
    {
        new("everything present", ["hero", "shared"], "hero=100; shared=250", "'Hero'", "; 0"),
        new("two missing bundles", [], "hero=100; shared=250", "'Hero'", "hero shared; 350"),
        new("one of two missing", ["hero"], "hero=100; shared=250", "'Hero'", "shared; 250"),
        new("a name the server does not know", ["hero", "shared"], "hero=100; shared=250", "{'Hero', 'Ghost'}", "ghost; 0"),
        new("before the manifest", [], "hero=100", "'Hero'", "; 0"),
    };

    [Theory, MemberData(nameof(LacksCases))]
    public void Lacks_are_the_needed_bundles_without_a_file_and_their_size_is_the_servers(LacksCase c)
    {
        using var rig = new PipelineRig();
        var state = StartScripts(rig);
        if (c.Name != "before the manifest") BundleLoadManager.UseManifest(Manifest(Game));
        Directory.CreateDirectory(rig.LocalRoot);
        // The files hold their own name, so hero is 4 bytes long and not the 100 the server gives.
        // It still counts as present: existence decides, not size or MD5.
        foreach (var name in c.Present) File.WriteAllText(Path.Combine(rig.LocalRoot, name), name);
        foreach (var pair in c.Sizes.Split("; "))
        {
            var (name, size) = (pair.Split('=')[0], long.Parse(pair.Split('=')[1]));
            rig.Driver.ServerBundleConfigs[name] = new JsonObject { ["bundleName"] = name, ["bundleSize"] = size, ["bundleMd5"] = "00" };
        }
        state.SetGlobal("request", state.DoString<object>("return " + c.Request));

        string lacks = string.Join(" ", BundleLoadManager.GetBundleLacks(state.GetGlobal<object>("request")));
        string details = state.DoString<string>("""
            local t = BundleLoadManager.CheckBundleLacksDetails(request)
            local names = {}
            for i = 1, #t.bundles do names[i] = t.bundles[i] end
            return table.concat(names, ' ') .. '; ' .. tostring(t.totalSize)
            """);
        Assert.Equal(c.Expected, details);
        // For "; 0" the part before the semicolon is empty, as is the join of no names.
        Assert.Equal(c.Expected.Split("; ")[0], lacks);

        if (c.Expected.StartsWith(';'))
        {
            // Nothing lacks: a download of the lacks has nothing to do and starts nothing.
            Assert.False(state.DoString<bool>("return BundleLoadManager.DownloadBundles(request, nil, nil)"));
            Assert.Contains("DownloadBundles : no need to download !", rig.Scope.Messages(Engine.LogKind.Log));
            Assert.False(rig.Driver.IsDownloadBundleRes);
        }
    }

    private static ScriptState StartScripts(PipelineRig rig)
    {
        rig.Scope.WriteScript("Logic/Main.lua", "function Main() end");
        GameFacade.Instance.StartUp();
        return LuaManager.Instance!.LuaState!;
    }

    // "a>b c; b>" -> a manifest where a depends on b and c and b on nothing.
    internal static BundleManifest Manifest(string text)
    {
        // "a>b c" splits into the name a and the list b, c. For "b>" the text after the sign is
        // empty, and RemoveEmptyEntries makes that no dependencies instead of one without a name.
        // An entry without ">" would throw at p[1]. Direct stays empty, so the answers rest on
        // All.
        var entries = text.Split("; ").Select(e => e.Split('>')).Select(p =>
            (Name: p[0], Hash: "", All: (IReadOnlyList<string>)p[1].Split(' ', StringSplitOptions.RemoveEmptyEntries), Direct: (IReadOnlyList<string>)[]));
        return BundleManifest.Parse("AssetBundleManifest", BundleManifest.Write(entries), "fixture manifest");
    }
}
