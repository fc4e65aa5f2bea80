/*
 * Checks that scene files can name component types from an assembly passed to the AssetRegistry
 * constructor, and how short and full type names resolve. The small components declared first play
 * the game's types; two share the name Beacon in different namespaces to force a clash. Load
 * writes a scene with one object into the test's own temporary folder and reads it back through a
 * SceneFileLoader using the given registry. Problems gather in the caller's list, so a test that
 * loads several times clears it in between.
 */
using Engine;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Scenes.GameTypes
{
    /// <summary>A game's own component, known to scene files only once the game hands its assembly to the registry.</summary>
    public sealed class Spinner : Behaviour
    {
        /// <summary>
        /// The default differs from the 45 in the scene file, so a field that was never set would
        /// show.
        /// </summary>
        public float DegreesPerSecond = 90f;
    }

}

namespace Engine.Tests.Scenes.GameTypes.Harbour
{
    /// <summary>Shares its short name with the one of the lighthouse: a file must name either in full.</summary>
    public sealed class Beacon : Behaviour
    {
        public int Watts;
    }
}

namespace Engine.Tests.Scenes.GameTypes.Lighthouse
{
    public sealed class Beacon : Behaviour
    {
        public int Range;
    }
}

namespace Engine.Tests.Scenes
{
    // A game's assembly registered through the public constructor: its components named in scene files, clashes reported.
    public sealed class GameAssemblyRegistrationTests : IDisposable
    {
        private readonly string _root = Directory.CreateTempSubdirectory("game-types-").FullName;

        /// <summary>
        /// xUnit creates a new instance for each test and disposes it afterwards, so each test has
        /// its own folder.
        /// </summary>
        public void Dispose() => Directory.Delete(_root, recursive: true);

        /// <summary>
        /// Each call overwrites the same s.json, and new problems are added to whatever the list
        /// already holds.
        /// </summary>
        private List<SceneObject> Load(AssetRegistry registry, string components, List<SceneProblem> problems)
        {
            Directory.CreateDirectory(Path.Combine(_root, "scenes"));
            File.WriteAllText(Path.Combine(_root, "scenes", "s.json"), $$"""{ "name": "s", "objects": [ { "name": "Thing", "components": [{{components}}] } ] }""");
            return new SceneFileLoader(registry).LoadDetached("scenes/s.json", problems);
        }

        [Fact]
        public void A_registered_game_assembly_lets_a_scene_file_name_its_component_and_set_its_fields()
        {
            using var host = new HeadlessHost();
            var problems = new List<SceneProblem>();
            var roots = Load(new AssetRegistry(_root, typeof(GameTypes.Spinner).Assembly), """{ "type": "Spinner", "fields": { "DegreesPerSecond": 45 } }""", problems);

            Assert.Empty(problems);
            Assert.Equal(45f, Assert.Single(roots).GetComponent<GameTypes.Spinner>()!.DegreesPerSecond);
        }

        [Fact]
        public void Without_the_assembly_the_component_is_unknown_and_a_clashing_short_name_asks_for_the_full_one()
        {
            using var host = new HeadlessHost();
            var problems = new List<SceneProblem>();
            // No assembly is passed here, so the same type name that loads in the test above is
            // unknown.
            Load(new AssetRegistry(_root), """{ "type": "Spinner" }""", problems);
            Assert.Contains(problems, p => p.Reason.Contains("unknown component type 'Spinner'", StringComparison.Ordinal));

            problems.Clear();
            // Both Beacon types live in this one assembly, so registering it through either brings
            // in both, and the short name fits two types.
            Load(new AssetRegistry(_root, typeof(GameTypes.Harbour.Beacon).Assembly), """{ "type": "Beacon" }""", problems);
            var clash = Assert.Single(problems);
            Assert.Contains("ambiguous", clash.Reason, StringComparison.Ordinal);
            // The message must spell out full names, so that the scene's author can copy the right
            // one into the file.
            Assert.Contains("Engine.Tests.Scenes.GameTypes.Lighthouse.Beacon", clash.Reason, StringComparison.Ordinal);

            problems.Clear();
            // The namespace settles the clash. Watts exists on the harbour's Beacon and not on the
            // lighthouse's, so setting it without a problem confirms the choice.
            var roots = Load(new AssetRegistry(_root, typeof(GameTypes.Harbour.Beacon).Assembly), """{ "type": "Engine.Tests.Scenes.GameTypes.Harbour.Beacon", "fields": { "Watts": 60 } }""", problems);
            Assert.Empty(problems);
            Assert.Equal(60, Assert.Single(roots).GetComponent<GameTypes.Harbour.Beacon>()!.Watts);
        }
    }
}
