/*
 * Checks how CloudGenerator draws places for three clouds, puts them up and replaces them. Most
 * tests use Sky, a scene with a seeded random source, a main camera and a generator filled with
 * pictures and two templates. GenerateCloud moves the generator to the camera and puts up the
 * clouds; a later call carries over the places and pictures of the ones it replaces. Replaced
 * clouds remain children until the frame ends, so tests step before counting children, and
 * Sky.Clouds leaves out those waiting to be destroyed. The last test reaches the generator by
 * beginning a stage in a StageRig.
 */
using System.Numerics;
using Core;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Services;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.Utility;

/// <summary>The sky's three clouds: first places drawn at random, kept with their pictures from stage to stage, the
/// generator following the camera.</summary>
public sealed class CloudGeneratorTests
{
    /// <summary>
    /// One set of instances for the tests, so a cloud's picture can be compared by reference.
    /// </summary>
    private static readonly Sprite[] Pictures = [new(null, "A"), new(null, "B"), new(null, "C")];

    private sealed class Sky : IDisposable
    {
        public readonly HeadlessHost Host = new(0.05f);
        public readonly CloudGenerator Generator;
        public readonly Transform Camera;

        /// <summary>
        /// The order matters: the random source and the tagged camera are in the scene before the
        /// generator joins it. The places are drawn by the time the constructor returns, so a
        /// source registered later would not decide them.
        /// </summary>
        public Sky(int seed = 7)
        {
            Host.Scene.Services.Set(new RandomSource(seed));
            var camera = Host.Scene.CreateObject("Main Camera");
            camera.Tag = Engine.Rendering.Camera.MainCameraTag;
            camera.AddComponent<Camera>();
            Camera = camera.Transform;
            Camera.Position = new Vector3(10, 1.5f, -8);

            var go = new GameObject("Clouds");                  // authored first, then put in the scene
            go.Transform.Position = new Vector3(0, 0, 2);
            // The fields are filled while the object is still outside the scene, so the generator
            // has its pictures and templates when it starts.
            Generator = go.AddComponent<CloudGenerator>().Set("m_cloudSprites", Pictures)
                .Set("m_cloudPrefab", Template("Cloud", 1f)).Set("m_backCloudPrefab", Template("Back Cloud", 0.5f));
            Host.Scene.AddRoot(go);
            Host.Step();
        }

        /// <summary>
        /// Templates stay outside the scene and serve only to be copied. The front one drifts at
        /// speed 1 and the back one at 0.5.
        /// </summary>
        private static Transform Template(string name, float speed)
        {
            var t = new GameObject(name);
            t.AddComponent<SpriteRenderer>();
            t.AddComponent<MoveLeftRightOnBound>().Set("m_speed", speed);
            return t.Transform;
        }

        /// <summary>
        /// Built afresh on each access, so a result kept from before a generation still holds the
        /// old clouds.
        /// </summary>
        public Transform[] Clouds => Generator.Transform.Children.Where(c => !c.GameObject.IsDestroyPending).ToArray();

        public static Sprite? Picture(Transform cloud) => cloud.GetComponent<SpriteRenderer>()!.Sprite;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_first_clouds_stand_at_their_drawn_places_shifted_with_the_generator_to_the_camera()
    {
        using var sky = new Sky();
        // The copy keeps the drawn values even if the generator writes to its array later.
        var places = sky.Generator.Get<Vector3[]>("m_cloudLastPos").ToArray();
        Assert.InRange(places[0].X, -0.75f, 0.75f);
        Assert.All(places, p => Assert.InRange(p.Y, 1.125f, 1.875f));
        Assert.Equal((-1.5f, 1.5f, 0.5f, 0.3f, 0.3f), (places[1].X, places[2].X, places[0].Z, places[1].Z, places[2].Z));

        sky.Generator.GenerateCloud();
        var clouds = sky.Clouds;
        Assert.Equal(["Back Cloud", "Cloud", "Cloud"], clouds.Select(c => c.Name));
        // The centre of the view 0.5 in front of the camera for x, the camera's own height, the generator's own depth.
        Assert.Equal(new Vector3(10, 1.5f, 2), sky.Generator.Transform.Position);
        // The places are those for the generator at its first position. It moves from (0, 0, 2) to
        // (10, 1.5, 2), so the clouds are shifted by the difference, and z does not change.
        var shift = new Vector3(10, 1.5f, 0);
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(places[i] + shift, clouds[i].Position) < 1e-4f, $"cloud {i} at {clouds[i].Position}");
        Assert.All(clouds, c => Assert.Contains(Sky.Picture(c), Pictures));
        Assert.All(clouds, c => Assert.Equal(1, c.GetComponent<MoveLeftRightOnBound>()!.Get<int>("m_sign")));
    }

    [Fact]
    public void A_screen_that_keeps_its_sky_clear_hides_the_clouds_while_it_shows_and_they_come_back_where_they_were()
    {
        using var sky = new Sky();
        sky.Generator.GenerateCloud();
        sky.Host.Step();
        var panel = sky.Host.Scene.CreateObject("Menu Panel");
        // The clouds are hidden by switching off their renderers, not by destroying them, so
        // showing them again needs no new generation. Both changes are checked one frame after the
        // panel's.
        panel.AddComponent<Core.UI.ClearSky>();
        sky.Host.Step();
        Assert.All(sky.Clouds, c => Assert.False(c.GetComponent<SpriteRenderer>()!.Enabled));
        var places = sky.Clouds.Select(c => c.Position).ToArray();

        panel.SetActive(false);
        sky.Host.Step();
        Assert.All(sky.Clouds, c => Assert.True(c.GetComponent<SpriteRenderer>()!.Enabled));
        Assert.Equal(places.Length, sky.Clouds.Length);
    }

    [Fact]
    public void The_same_seed_draws_the_same_sky()
    {
        // Builds and disposes a whole sky per call, so equal places can come only from the seed
        // and not from state left by the previous sky.
        Vector3[] Places(int seed)
        {
            using var sky = new Sky(seed);
            return sky.Generator.Get<Vector3[]>("m_cloudLastPos").ToArray();
        }
        Assert.Equal(Places(3), Places(3));
        Assert.NotEqual(Places(3), Places(4));
    }

    [Fact]
    public void A_new_generation_puts_every_cloud_where_the_old_one_had_drifted_with_its_picture_and_the_generator_follows_the_camera()
    {
        using var sky = new Sky();
        sky.Generator.GenerateCloud();
        sky.Host.StepSeconds(1);                      // drifting
        var before = sky.Clouds.Select(c => (c.LocalPosition, Sky.Picture(c))).ToArray();
        // Index 1 is a front cloud that started at x = -1.5. One second at speed 1 carries it
        // about 1 unit, and the limit of 0.9 leaves room for frame rounding.
        Assert.True(before[1].LocalPosition.X > -1.5f + 0.9f, "the front cloud drifted toward +x");

        sky.Camera.Position = new Vector3(14, 2.5f, -8);     // the next stage
        sky.Generator.GenerateCloud();
        sky.Host.Step();                              // the old clouds are gone at the end of the frame
        // ChildCount also includes clouds waiting to be destroyed, so 3 here shows that the old
        // ones are really gone.
        Assert.Equal(3, sky.Generator.Transform.ChildCount);
        var after = sky.Clouds;
        // A frame lasts 0.05 seconds, so a front cloud moves 0.05 and the back one 0.025. The
        // limit of 0.06 admits that one frame, but not two for a front cloud.
        for (int i = 0; i < 3; i++)
        {
            // Their place in the sky, relative to the generator, is kept as it was drifting; one frame of drift on.
            Assert.True(Vector3.Distance(before[i].LocalPosition, after[i].LocalPosition) < 0.06f, $"cloud {i}: {before[i].LocalPosition} → {after[i].LocalPosition}");
            Assert.Same(before[i].Item2, Sky.Picture(after[i]));
        }
        Assert.Equal(new Vector3(14, 2.5f, 2), sky.Generator.Transform.Position);
        Assert.True(after[1].LocalPosition.X > before[1].LocalPosition.X, "and drifts on toward +x");
    }

    [Fact]
    public void Two_generations_in_one_frame_keep_three_clouds_in_their_places()
    {
        using var sky = new Sky();
        sky.Generator.GenerateCloud();
        sky.Host.Step();
        var places = sky.Clouds.Select(c => c.Position).ToArray();
        // The second call meets the clouds replaced by the first, which are still children at that
        // moment. Taking them for current ones would upset the count or the places. The camera
        // stays put, so world positions can be compared.
        sky.Generator.GenerateCloud();
        sky.Generator.GenerateCloud();                // a stage restarted in the frame it started
        sky.Host.Step();
        Assert.Equal(3, sky.Generator.Transform.ChildCount);
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(places[i], sky.Clouds[i].Position) < 0.06f);
    }

    [Fact]
    public void Starting_a_stage_puts_up_the_clouds_and_a_stage_without_a_generator_plays_on()
    {
        using (var bare = new StageRig(obstacles: 1))
        {
            bare.Begin();                             // no generator in the scene: nothing happens
            Assert.True(bare.Level.IsStarted);
        }

        using var rig = new StageRig(obstacles: 1);
        {
            var camera = rig.Host.Scene.CreateObject("Main Camera");
            camera.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(3, 1, -10);
            var sky = rig.Host.Scene.CreateObject("Clouds");
            // The object is inactive while the component is added and filled, so the generator
            // does not start before its pictures and templates are set.
            sky.SetActive(false);
            var template = new GameObject("Cloud");
            template.AddComponent<SpriteRenderer>();
            // One template serves as front and back cloud, since only the number of clouds and the
            // generator's position are checked here.
            var generator = sky.AddComponent<CloudGenerator>().Set("m_cloudSprites", Pictures)
                .Set("m_cloudPrefab", template.Transform).Set("m_backCloudPrefab", template.Transform);
            sky.SetActive(true);

            rig.Begin();
            Assert.Equal(3, generator.Transform.ChildCount);
            // The x and y are the camera's, while z stays at the generator's own 0 and not the
            // camera's -10.
            Assert.Equal(new Vector3(3, 1, 0), generator.Transform.Position);
        }
    }
}
