/*
 * Checks resource lookup, scripted input and the separation of engines through a headless host.
 * Resources come from files below Root or from prefabs registered in code, and both are asked for
 * by a path that ignores case and leaves out the extension. The input and thread tests read static
 * state, which the current host brings up to date as its frames run.
 */
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Core;

public class ResourceTests
{
    [Fact]
    public void RegisteredAndDiskResourcesAreFoundIgnoringCase()
    {
        var host = new HeadlessHost();
        var root = Directory.CreateTempSubdirectory("quarnel-res").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Script", "Stage"));
            File.WriteAllBytes(Path.Combine(root, "Script", "Stage", "StageSet_1.bytes"), new byte[] { 1, 2, 3 });
            var r = host.Context.Resources;
            r.Root = root;
            Assert.Equal(new byte[] { 1, 2, 3 }, r.LoadBytes("script/stage/stageset_1"));
            Assert.Equal(3, r.Load<TextAsset>("Script/Stage/StageSet_1")!.Bytes.Length);
            Assert.Null(r.LoadBytes("Script/Stage/StageSet_2"));

            r.RegisterPrefab("Block/Block_Wall", () => new GameObject("wall"));
            var prefab = Resources.Load<Prefab>("block/BLOCK_wall");
            Assert.NotNull(prefab);
            Assert.Null(Resources.Load<TextAsset>("Block/Block_Wall")); // wrong type is none
            Assert.Equal("wall", EngineObject.Instantiate(prefab!).Name);

            var req = Resources.LoadAsync<Prefab>("Block/Block_Wall");
            // The prefab is already registered, but the request still completes only once a frame
            // has run.
            Assert.False(req.IsDone);
            host.Step();
            Assert.True(req.IsDone);
            Assert.Same(prefab, req.Asset);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void ScriptedInputReportsDownHeldAndUp()
    {
        var host = new HeadlessHost();
        // The numbers are frames. A press in frame 2 gives down and held there, frame 3 is held
        // only, and the release in frame 4 reports up alone.
        host.Input.At(2, i => i.Press(KeyCode.LeftArrow));
        host.Input.At(4, i => i.Release(KeyCode.LeftArrow));
        var seen = new List<string>();
        for (int f = 1; f <= 5; f++)
        {
            host.Step();
            seen.Add($"{Input.GetKeyDown(KeyCode.LeftArrow)}{Input.GetKey(KeyCode.LeftArrow)}{Input.GetKeyUp(KeyCode.LeftArrow)}");
        }
        Assert.Equal(new[] { "FalseFalseFalse", "TrueTrueFalse", "FalseTrueFalse", "FalseFalseTrue", "FalseFalseFalse" }, seen);
    }

    [Fact]
    public void EnginesOnDifferentThreadsAreIndependent()
    {
        var counts = new int[4];
        Parallel.For(0, 4, i =>
        {
            // Each index makes its own host, and Time.FrameCount must answer for that one: index 2
            // runs 30 frames and reads 30. Parallel.For may put several indices on one thread, so
            // a new host also has to start counting from zero.
            var host = new HeadlessHost(seed: i);
            host.RunFrames(10 * (i + 1));
            counts[i] = Time.FrameCount;
        });
        Assert.Equal(new[] { 10, 20, 30, 40 }, counts);
    }
}
