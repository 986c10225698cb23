/*
 * Proves that a recorded solution counts only for the exact stage it was added for. The single
 * test builds a small walled stage, saves its proof beside a stage path, reads it back, then edits
 * the stage and damages the file.
 */
using Quarnel.Content.Editor;

namespace Quarnel.Tests.Editor;

public sealed class StageVerificationTests
{
    [Fact]
    public void A_kept_proof_reads_back_and_any_edit_of_the_stage_makes_it_unverified()
    {
        var dir = Directory.CreateTempSubdirectory("quarnel-verify-");
        try
        {
            var file = Path.Combine(dir.FullName, "set.stage");
            var s = new EditorStage();
            s.Reset(6, 5, walls: true);
            s.Place(s.IndexOf(1, 1), EBlock.Block_Spawn);
            var stage = s.ToStage();
            var v = new StageVerification();
            v.Add(stage, 3, PlayInputScript.Parse("0 right-down\n12 right-up\n"));
            v.Save(file);
            var back = StageVerification.Load(file);
            Assert.True(back.IsVerified(stage));
            // The script has two entries, at 0 and 12, and both must survive the round trip.
            Assert.Equal(2, back.Solution(stage)!.Count);
            s.At(2, 1)!.m_material_id = 1;
            // ToStage runs again after both edits, so the lookup gets the changed content.
            s.Place(s.IndexOf(2, 2), EBlock.Block_Star);
            Assert.False(back.IsVerified(s.ToStage()));
            // A damaged file reads as nothing verified, and a missing one too.
            File.WriteAllText(StageVerification.PathFor(file), "stage abc stars 3\n0 sideways\nend\n");
            Assert.Empty(StageVerification.Load(file).m_stages);
            Assert.Empty(StageVerification.Load(Path.Combine(dir.FullName, "none.stage")).m_stages);
        }
        finally { dir.Delete(true); }
    }
}
