/*
 * Points the campaign controller at a temporary content folder whose mission list breaks off
 * mid-object, and checks that the load failure ends up as readable text on the controller instead
 * of as an exception.
 */
using Korvas.Game.Content;
using Korvas.Game.Meta;

namespace Korvas.Game.Tests.Campaign;

public class CampaignContentFailureTests
{
    [Fact]
    public void A_damaged_campaign_file_leaves_the_campaign_empty_with_the_reason_and_nothing_starts()
    {
        string root = Path.Combine(Path.GetTempPath(), "korvas-campaign-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "campaign"));
        try
        {
            File.WriteAllText(Path.Combine(root, "campaign", "tutorial.json"), """{ "steps": [] }""");
            File.WriteAllText(Path.Combine(root, "campaign", "missions.json"), """{ "missions": [ { "MissionID": 10 """);
            using var world = new Korvas.Engine.World(new Korvas.Engine.WorldOptions { ThrowOnError = true, Log = new Korvas.Engine.MemoryLog() });
            // The paths must be registered before the component is added, so that the controller
            // loads from this folder.
            world.Singletons.Set(new ContentPaths(root));
            var controller = world.Run(() => world.CreateObject("campaign").AddComponent<CampaignController>());
            Assert.Empty(controller.MissionsList);
            Assert.Contains("missions.json", controller.LoadProblem);
            Assert.Contains("not valid JSON", controller.LoadProblem);
            // A null request normally falls back to the first mission, but with an empty list
            // nothing can become current.
            world.Run(() => controller.StartMission(null));
            Assert.Null(controller.CurrentMission);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
