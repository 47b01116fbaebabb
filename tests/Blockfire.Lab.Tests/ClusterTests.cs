/*
 * Proves that a sweep cut into shards, or stopped and resumed, ends with the same rows as one
 * played whole, and checks the cluster files that start such shards. ShardedSweep plays the whole
 * sweep and its three shards once, in its constructor, and xUnit hands that one object to the
 * tests of the collection. The tests then run the lab's merge and resume on those folders, and
 * must leave them as they found them because they share them. The manifests are only read as YAML
 * and text, while the Slurm script is run by bash.
 */
using System.Diagnostics;
using YamlDotNet.RepresentationModel;

namespace Blockfire.Lab.Tests;

/// <summary>
/// One small sweep played whole, and the same sweep as three shards played at once by the Slurm
/// script's array task (run here with the variables Slurm would give it), each its own lab process.
/// </summary>
public sealed class ShardedSweep : IDisposable
{
    /// <summary>
    /// Two levels, two pilots and two runs make 8 runs. The seed must stay the last element, since
    /// a test replaces it by position to get another sweep.
    /// </summary>
    public static readonly string[] Sweep = ["--levels", "1,2", "--pilots", "idle,novice", "--runs", "2", "--cap", "5", "--seed", "7"];
    private readonly TempFolder _folder = new();

    public ShardedSweep()
    {
        // The whole sweep and the shards play at the same time, and the constructor waits for them
        // all, so the folders are complete before a test starts.
        var whole = Task.Run(() => LabProcess.Run([.. Sweep, "--out", Whole, "--jobs", "2"]));
        var shards = Enumerable.Range(1, 3).Select(k => Task.Run(() => Slurm("task", k))).ToArray();
        (WholeCode, WholeOutput) = whole.Result;
        // Results are taken in the order of k, not of finishing, so Shards[0] is array task 1.
        Shards = [.. shards.Select(t => t.Result)];
    }

    public string Root => _folder.Path;
    public string File(string name) => _folder.File(name);
    public string Whole => _folder.File("whole");
    public string Out => _folder.File("cluster");
    public string Shard(int k) => Path.Combine(Out, $"shard-{k}");
    public int WholeCode { get; }
    public string WholeOutput { get; }
    public (int Code, string Output)[] Shards { get; }

    public static string Repo
    {
        get
        {
            // Climbs from the test binaries' folder until one holds the solution file. The full
            // name System.IO.File is needed because this class has a File method of its own, which
            // hides the type.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !System.IO.File.Exists(Path.Combine(dir.FullName, "Blockfire.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("no Blockfire.sln above " + AppContext.BaseDirectory);
        }
    }

    public static string Cluster(string file) => Path.Combine(Repo, "tools", "Blockfire.Lab", "cluster", file);

    /// <summary>The Slurm script in one of its roles, with what Slurm would set for array task <paramref name="k"/>.</summary>
    public (int Code, string Output) Slurm(string role, int k = 0)
    {
        // Redirected output and changed environment variables both need UseShellExecute off.
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Cluster("lab-slurm.sh"));
        info.ArgumentList.Add(role);
        info.Environment["SHARDS"] = "3";
        // Joined by single spaces into one variable, which works only while no option holds a
        // space itself.
        info.Environment["SWEEP"] = string.Join(' ', Sweep);
        info.Environment["OUT"] = Out;
        info.Environment["LAB"] = "dotnet " + LabProcess.ProgramPath;
        info.Environment["SLURM_CPUS_PER_TASK"] = "1";
        // With k at 0 no task number is set here; the test of a task started outside an array
        // relies on that.
        if (k > 0) info.Environment["SLURM_ARRAY_TASK_ID"] = k.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs. If one were left unread, its pipe could
        // fill, and the script would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // The lab is a child of bash, so the whole tree is killed; killing bash alone could
            // leave the lab running and writing into the folder.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the Slurm task did not finish within two minutes");
        }

        // Standard output comes first and errors after it, not in the order they were written.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose() => _folder.Dispose();
}

/// <summary>
/// Binds the fixture to the collection's name, so the costly sweeps are played once for its tests
/// and the folder is deleted after the last of them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ShardedCollection : ICollectionFixture<ShardedSweep>
{
    public const string Name = "one sweep whole and in shards";
}

[Collection(ShardedCollection.Name)]
public sealed class ClusterTests
{
    private readonly ShardedSweep _s;

    public ClusterTests(ShardedSweep s) => _s = s;

    /// <summary>
    /// Row 0 is the header, so run k of the file is at index k, counted from 1.
    /// </summary>
    private static string[] Rows(string dir) => File.ReadAllLines(Path.Combine(dir, "runs.csv"));

    /// <summary>
    /// Called first by the tests that use the played folders, so a sweep that failed shows its own
    /// output instead of a missing file later on.
    /// </summary>
    private void Played()
    {
        Assert.True(_s.WholeCode == 0, _s.WholeOutput);
        foreach (var (code, output) in _s.Shards) Assert.True(code == 0, output);
    }

    [Fact]
    public void The_shards_merged_are_the_whole_sweep_row_for_row()
    {
        Played();
        var shards = Enumerable.Range(1, 3).Select(k => Rows(_s.Shard(k)).Skip(1).ToList()).ToList();
        // Eight runs over three shards: the two left over after 2 each go to the first two shards.
        Assert.Equal([3, 3, 2], shards.Select(s => s.Count));
        var (code, output) = _s.Slurm("merge");
        Assert.True(code == 0, output);
        Assert.Contains("3 shards merged: 8 of 8 runs", output);
        var merged = Rows(Path.Combine(_s.Out, "merged"));
        var whole = Rows(_s.Whole);
        Assert.Equal(9, whole.Length);
        // Compares the header and the order as well as the content, so a merge that only appended
        // shard after shard would fail unless the order matched.
        Assert.Equal(whole, merged);
        string report = File.ReadAllText(Path.Combine(_s.Out, "merged", "report.md"));
        Assert.Contains("8 runs, merged from 3 shards", report);
        Assert.DoesNotContain("stopped early", report);
        Assert.True(File.Exists(Path.Combine(_s.Out, "merged", "score-by-level.png")));
    }

    [Fact]
    public void A_shard_missing_given_twice_of_another_sweep_or_a_whole_sweep_is_refused()
    {
        Played();
        string merged = _s.File("refused");
        // Shards 1 and 3 are whole in themselves; only the gap between them makes the set
        // unusable.
        var (code, output) = LabProcess.Run("merge", "--out", merged, _s.Shard(1), _s.Shard(3));
        Assert.Equal(2, code);
        Assert.Contains("shard 2/3 is missing", output);

        (code, output) = LabProcess.Run("merge", "--out", merged, _s.Shard(1), _s.Shard(2), _s.Shard(2), _s.Shard(3));
        Assert.Equal(2, code);
        Assert.Contains("shard 2/3 is given twice", output);

        (code, output) = LabProcess.Run("merge", "--out", merged, _s.Whole);
        Assert.Equal(2, code);
        Assert.Contains("a whole sweep, not a shard", output);

        // The same options but another first seed: another sweep.
        string other = _s.File("other");
        // Copied before the seed is changed, because Sweep is static and the other tests read it.
        var sweep = ShardedSweep.Sweep.ToArray();
        sweep[^1] = "8";
        (code, output) = LabProcess.Run([.. sweep, "--shard", "2/3", "--jobs", "1", "--out", other]);
        Assert.True(code == 0, output);
        (code, output) = LabProcess.Run("merge", "--out", merged, _s.Shard(1), other, _s.Shard(3));
        Assert.Equal(2, code);
        Assert.Contains("is a shard of another sweep", output);
        // None of the refusals above may leave a merged table behind.
        Assert.False(File.Exists(Path.Combine(merged, "runs.csv")));
    }

    [Fact]
    public void A_resumed_sweep_plays_only_what_was_left_and_ends_as_the_whole()
    {
        Played();
        string dir = _s.File("resumed");
        Directory.CreateDirectory(dir);
        // Works on a copy, since the runs.csv in it is about to be overwritten and the whole sweep
        // is shared.
        foreach (string f in Directory.GetFiles(_s.Whole)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        // Taking 4 lines keeps the header and three rows. The first 20 characters of whole[4], the
        // fourth row, follow with no line end, as a write broken off would leave them.
        var whole = Rows(_s.Whole);
        // Stopped after three rows, the fourth cut in half by a hard kill.
        File.WriteAllText(Path.Combine(dir, "runs.csv"), string.Join('\n', whole.Take(4)) + "\n" + whole[4][..20]);

        var (code, output) = LabProcess.Run("--resume", dir, "--jobs", "2");
        Assert.True(code == 0, output);
        // The torn row does not count as done: 8 - 3 = 5 runs are left.
        Assert.Contains("5 runs (3 done before)", output);
        Assert.Equal(whole, Rows(dir));

        // A row that is not the sweep's is refused, not merged into it.
        File.WriteAllText(Path.Combine(dir, "runs.csv"), string.Join('\n', whole.Take(2)) + "\n" + whole[2].Replace(",7,5,60,", ",9,5,60,") + "\n");
        (code, output) = LabProcess.Run("--resume", dir, "--jobs", "1");
        // The second row's seed was changed from 7 to 9, while two runs from seed 7 play only 7
        // and 8.
        Assert.Equal(2, code);
        Assert.Contains("is not this sweep's", output);
        (code, output) = LabProcess.Run("--resume", _s.Root, "--jobs", "1");
        // Root only contains the sweeps' folders and is not itself one.
        Assert.Equal(2, code);
        Assert.Contains("not a sweep's folder", output);
    }

    [Fact]
    public void The_job_manifests_are_an_indexed_job_of_the_shards_and_a_merge_of_them()
    {
        var shards = Load("lab-shards.yaml");
        Assert.Equal("Job", Text(shards, "kind"));
        var job = (YamlMappingNode)shards.Children[new YamlScalarNode("spec")];
        Assert.Equal("Indexed", Text(job, "completionMode"));
        // Follows spec, template, spec, containers down to the first container, the one whose
        // environment and arguments are checked.
        var container = (YamlMappingNode)((YamlSequenceNode)((YamlMappingNode)((YamlMappingNode)job.Children[new YamlScalarNode("template")])
            .Children[new YamlScalarNode("spec")]).Children[new YamlScalarNode("containers")]).Children[0];
        var env = ((YamlSequenceNode)container.Children[new YamlScalarNode("env")]).Cast<YamlMappingNode>().ToDictionary(e => Text(e, "name"), e => Text(e, "value"));
        // As many pods as shards, all at once.
        Assert.Equal(Text(job, "completions"), env["SHARDS"]);
        Assert.Equal(Text(job, "parallelism"), env["SHARDS"]);
        string args = string.Join(' ', ((YamlSequenceNode)container.Children[new YamlScalarNode("args")]).Select(a => ((YamlScalarNode)a).Value));
        // Kubernetes counts completion indexes from 0 and the lab counts shards from 1, so index 0
        // of 3 must become 1/3. Without the + 1 the first pod would ask for 0/3, which the lab
        // refuses.
        Assert.Contains("--shard $((JOB_COMPLETION_INDEX + 1))/$SHARDS", args);
        Assert.Contains("--out /out/shard-$((JOB_COMPLETION_INDEX + 1))", args);
        // The manifest's sweep goes through the lab's own parser, so a misspelt option fails here
        // and not in a pod.
        Assert.True(LabOptions.TryParse(env["SWEEP"].Split(' '), out _, out string error), error);

        var merge = Load("lab-merge.yaml");
        Assert.Equal("Job", Text(merge, "kind"));
        Assert.Contains("merge --out /out/merged /out/shard-*", File.ReadAllText(ShardedSweep.Cluster("lab-merge.yaml")));
    }

    [Fact]
    public void The_slurm_script_parses_and_refuses_a_role_it_does_not_know()
    {
        // With -n bash checks the syntax and runs nothing.
        var info = new ProcessStartInfo("bash", ["-n", ShardedSweep.Cluster("lab-slurm.sh")]) { RedirectStandardError = true };
        using (var p = Process.Start(info)!)
        {
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, err);
        }

        var (code, output) = _s.Slurm("sideways");
        Assert.Equal(2, code);
        Assert.Contains("usage:", output);
        (code, output) = _s.Slurm("task");
        Assert.NotEqual(0, code);
        Assert.Contains("run by sbatch --array", output);
    }

    private static YamlMappingNode Load(string file)
    {
        var yaml = new YamlStream();
        using var reader = new StringReader(File.ReadAllText(ShardedSweep.Cluster(file)));
        yaml.Load(reader);
        // A second document in the file would otherwise go unseen, as only the first is returned.
        Assert.Single(yaml.Documents);
        return (YamlMappingNode)yaml.Documents[0].RootNode;
    }

    /// <summary>
    /// Throws when the key is absent or its value is not a scalar, so a changed manifest fails the
    /// test at the lookup.
    /// </summary>
    private static string Text(YamlMappingNode node, string key) => ((YamlScalarNode)node.Children[new YamlScalarNode(key)]).Value!;
}
