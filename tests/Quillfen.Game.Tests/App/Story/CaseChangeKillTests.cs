using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;
using Quillfen.Game.App.Storage;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.App.Story;

/// <summary>
/// Every change writes through, so the save on disk after any frame is what a kill at that frame leaves. The stored
/// story and level must never go back, least of all at the case change, where the level was once reset a few
/// frames before the story moved on (a kill there replayed the whole first case).
/// </summary>
public class CaseChangeKillTests
{
    [Fact]
    public void A_kill_at_any_frame_of_the_campaign_never_sends_progress_back()
    {
        using var run = new GameRun(autoplay: true);
        (int Story, int Level) last = (0, 0);
        int frames = 0;
        while (!run.Context.AutoplayFinished)
        {
            run.Frames();
            Assert.True(++frames < 60 * 60 * 20, "autoplay did not reach the story end");

            // Read as the next launch would.
            var prefs = new PreferencesStore(run.DataDir, new Logger());
            var now = (prefs.GetInt(StorageSO.StoryIndexKey), prefs.GetInt(StorageSO.LevelIndexKey));
            Assert.True(now.CompareTo(last) >= 0, $"frame {frames}: a kill here resumes at story {now.Item1} level {now.Item2}, after story {last.Story} level {last.Level}");
            last = now;
        }
        Assert.True(last.Story >= 1, "the campaign never changed case");
    }
}
