/*
 * Checks the small scene props: flickering lights, movers, scrolling materials, fading panels,
 * bystanders and switches. Pure functions such as FlickeringLight.Wave are compared with fixed
 * values. Components are put on a PropsStage, where the test itself advances time with Frames or
 * Seconds, 60 frames to the second, and expected results are worked out from speed and elapsed
 * time. The second class loads the finished templates and checks that they run without logged
 * errors and that the tutorial has its content.
 */
using System.Numerics;

namespace Vortello.Tests.Gameplay;

[Collection(GameCollection.Name)]
public sealed class PropsTests
{
    /// <summary>
    /// x is the position within one cycle. The triangle climbs from -1 at 0 to 1 at 0.5 and is back
    /// at 0 by 0.75, the square is already low at exactly 0.5, and saw and inv give x and 1 - x.
    /// The 0.5 passed last is the random value that the noise test varies.
    /// </summary>
    [Theory]
    [InlineData(FlickerWave.sin, 0.25f, 1f)]
    [InlineData(FlickerWave.sin, 0.75f, -1f)]
    [InlineData(FlickerWave.tri, 0f, -1f)]
    [InlineData(FlickerWave.tri, 0.25f, 0f)]
    [InlineData(FlickerWave.tri, 0.5f, 1f)]
    [InlineData(FlickerWave.tri, 0.75f, 0f)]
    [InlineData(FlickerWave.sqr, 0.49f, 1f)]
    [InlineData(FlickerWave.sqr, 0.5f, -1f)]
    [InlineData(FlickerWave.saw, 0.3f, 0.3f)]
    [InlineData(FlickerWave.inv, 0.3f, 0.7f)]
    public void Wave_shapes(FlickerWave wave, float x, float expected) =>
        Assert.Equal(expected, FlickeringLight.Wave(wave, x, 0.5f), 4);

    /// <summary>
    /// The mapping is 1 - 2 * random, so it runs downwards: 0 gives 1, 0.25 gives 0.5 and 1 gives
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(0.25f, 0.5f)]
    public void Noise_spreads_a_random_value_over_minus_one_to_one(float random, float expected) =>
        Assert.Equal(expected, FlickeringLight.Wave(FlickerWave.noise, 0.3f, random), 4);

    [Fact]
    public void A_saw_light_at_half_a_hertz_brightens_from_black_over_two_seconds_and_starts_again()
    {
        using var stage = new PropsStage();
        var o = stage.Object("Lamp");
        var light = o.Add(new Light { color = new Color(1f, 0.5f, 0.2f) });
        var flicker = o.Add(new FlickeringLight { waveform = FlickerWave.saw, frequency = 0.5f, amplitude = 1f, baseStart = 0f });
        stage.Frames(1);
        // The flicker overwrites light.color on each frame, so it has to keep the starting colour
        // to scale from.
        Assert.Equal(new Color(1f, 0.5f, 0.2f), flicker.originalColor);

        // Follows the stage's own clock: at 0.5 s the phase is 0.25, at 1.5 s it is 0.75, and at 2
        // s it falls back to 0.
        float Expected() => FlickeringLight.Fraction((float)stage.Engine.TimeState.Time * 0.5f);
        var samples = new List<(double t, float r)>();
        // 150 frames are 2.5 seconds, enough for the restart at 2 seconds but too short for a
        // second one at 4.
        for (int i = 0; i < 150; i++)
        {
            stage.Frames(1);
            samples.Add((stage.Engine.TimeState.Time, light.color.R));
            Assert.Equal(Expected(), light.color.R, 3);
            // Green starts at half of red and must stay so, because the whole colour is scaled by
            // one factor.
            Assert.Equal(Expected() * 0.5f, light.color.G, 3);
        }
        // Rising all the way to the original colour, then back to black once 2 seconds have passed.
        int wrap = samples.FindIndex(s => s.r < 0.05f && s.t > 1.0);
        // FindIndex returns -1 when nothing matches. The search passes over the dark first second,
        // so a positive index is the restart, and it makes the wrap - 1 below a valid index.
        Assert.True(wrap > 0, "the saw never started again");
        Assert.True(samples[wrap - 1].r > 0.95f);
        Assert.InRange(samples[wrap].t, 1.95, 2.05);
        for (int i = 1; i < wrap; i++) Assert.True(samples[i].r > samples[i - 1].r);
    }

    [Fact]
    public void A_light_never_goes_below_black()
    {
        // The sine is -1 at 0.75. Without an offset the result is cut off at 0; with 2.5 as the
        // sixth argument it is 2.5 - 1 = 1.5, so there is no cut-off at 1.
        Assert.Equal(0f, FlickeringLight.Brightness(FlickerWave.sin, 0.75f, 0, 1, 1, 0, 0));
        Assert.Equal(1.5f, FlickeringLight.Brightness(FlickerWave.sin, 0.75f, 0, 1, 1, 2.5f, 0), 4);
    }

    [Theory]
    [InlineData(MoveDirection.pos_X, true, 2f, 0f, 0f)]
    [InlineData(MoveDirection.neg_Y, true, 0f, -2f, 0f)]
    [InlineData(MoveDirection.neg_Z, true, 0f, 0f, -2f)]
    // Own axes of an object turned 90 degrees about Y: its +X is world -Z.
    [InlineData(MoveDirection.pos_X, false, 0f, 0f, -2f)]
    [InlineData(MoveDirection.pos_Z, false, 2f, 0f, 0f)]
    public void MoveInDir_moves_speed_per_second_along_the_world_or_own_axis(MoveDirection dir, bool global, float x, float y, float z)
    {
        using var stage = new PropsStage();
        var o = stage.Object("Mover");
        // The quarter turn makes world and own axes differ: pos_X moves along world +X when global
        // and along world -Z when not.
        o.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        o.Add(new MoveInDir { state = dir, speed = 2f, global = global });
        stage.Frames(1);
        var from = o.Transform.Position;
        // 60 frames are one second, so a speed of 2 must cover 2 units from the position taken
        // after the first frame.
        stage.Frames(60);
        var d = o.Transform.Position - from;
        Assert.Equal(x, d.X, 2);
        Assert.Equal(y, d.Y, 2);
        Assert.Equal(z, d.Z, 2);
    }

    [Fact]
    public void RotateAlways_turns_by_speed_degrees_every_physics_step()
    {
        using var stage = new PropsStage();
        var o = stage.Object("Fan");
        o.Add(new RotateAlways { speed = 1.5f, yRotation = true });
        stage.Frames(1);
        float before = o.Transform.EulerAngles.Y;
        stage.Frames(20);
        // 20 steps of 1.5 degrees make 30. Wrap360 keeps the expected angle within one turn, so
        // 350 + 30 would be compared as 20.
        Assert.Equal(MathUtil.Wrap360(before + 1.5f * 20), o.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Bystanders_swap_their_two_animations_every_shift_time()
    {
        using var stage = new PropsStage();
        var o = stage.Object("Bystander");
        var anim = o.Add(new Animator
        {
            parameters = [new AnimatorParameter { name = "anim1", type = AnimatorParameterType.Bool }, new AnimatorParameter { name = "anim2", type = AnimatorParameterType.Bool }],
        });
        o.Add(new HumanoidRandomAnimatons { ANIM = anim, TimeShiftAnim = 1f });
        // The checks fall at 0.9, 1.1, 2.1 and 3.1 seconds, a tenth away from the swaps at 1, 2
        // and 3, so a frame more or less does not change the answer.
        stage.Seconds(0.9f);
        Assert.False(anim.GetBool("anim2"));
        stage.Seconds(0.2f);
        Assert.True(anim.GetBool("anim2"));
        Assert.False(anim.GetBool("anim1"));
        stage.Seconds(1f);
        Assert.True(anim.GetBool("anim1"));
        Assert.False(anim.GetBool("anim2"));
        stage.Seconds(1f);
        Assert.True(anim.GetBool("anim2"));
    }

    [Fact]
    public void Scrolling_materials_move_their_texture_offsets()
    {
        using var stage = new PropsStage();
        var o = stage.Object("Water");
        var renderer = o.Add(new MeshRenderer { mesh = PrimitiveMesh.Plane });
        o.Add(new WaterScroll { scrollSpeed1 = -0.1f, scrollSpeed2 = 0.2f });
        var belt = stage.Object("Belt");
        var beltRenderer = belt.AddComponent<MeshRenderer>();
        var animate = belt.Add(new AnimateMaterial { xSpeed = 0.01f, ySpeed = 0f });
        stage.Frames(61);
        // The water's offset is clock time multiplied by scrollSpeed: about 1.02 s at -0.1 gives
        // about -0.10.
        float t = (float)stage.Engine.TimeState.Time;
        var water = PropMaterial.Of(renderer)!;
        Assert.Equal(t * -0.1f, water.GetTextureOffset("_MainTex").X, 4);
        Assert.Equal(t * 0.2f, water.GetTextureOffset("_SpecTex").X, 4);
        // Per physics step, not per second.
        Assert.Same(PropMaterial.Of(beltRenderer), animate.mat);
        // About 60 steps of 0.01 give 0.6; a speed per second would have reached only about 0.01.
        Assert.InRange(animate.mat!.GetTextureOffset("_MainTex").X, 0.59f, 0.62f);
        // The renderers draw with the main offsets.
        Assert.Equal(water.GetTextureOffset("_MainTex"), renderer.textureOffset);
        Assert.Equal(animate.mat.GetTextureOffset("_MainTex"), beltRenderer.textureOffset);
    }

    [Fact]
    public void Fading_panels_and_parentless_props()
    {
        using var stage = new PropsStage();
        var holder = stage.Object("Holder", new Vector3(3, 4, 5));
        var child = stage.Object("Loose", new Vector3(1, 0, 0), holder);
        // The component is added while the object is inactive, so it first wakes at the
        // SetActive(true) below, with the parent in place.
        child.SetActive(false);
        child.AddComponent<RemoveParentOnStart>();
        child.SetActive(true);
        Assert.Null(child.Transform.Parent);
        // The world position survives losing the parent: (3, 4, 5) + (1, 0, 0) = (4, 4, 5).
        Assert.Equal(new Vector3(4, 4, 5), child.Transform.Position);

        var panel = stage.Object("Panel");
        panel.SetActive(false);
        var img = stage.Object("Image", parent: panel).Add(new UIImage { color = new Color(1, 1, 1, 0) });
        panel.AddComponent<Fadeinout>();
        panel.SetActive(true);
        stage.Seconds(5f);
        // Half way at 5 seconds and full at 10.2: fading in takes about ten seconds.
        Assert.InRange(img.Alpha, 0.3f, 0.7f);
        stage.Seconds(5.2f);
        Assert.Equal(1f, img.Alpha, 3);
        Assert.Single(stage.Lines("fade_In"));
        panel.SetActive(false);
        stage.Frames(2);
        // Hiding the panel puts the image back to transparent within two frames instead of fading
        // for seconds, so the next showing starts from nothing.
        Assert.Equal(0f, img.Alpha, 3);
        Assert.Single(stage.Lines("fade_Out"));
    }

    [Fact]
    public void The_P_key_toggles_lights_and_sounds_when_it_is_released()
    {
        using var stage = new PropsStage();
        var o = stage.Object("Lamp");
        var light = o.AddComponent<Light>();
        var sound = o.Add(new AudioSource { playOnAwake = false });
        o.AddComponent<EnableLights>();
        o.AddComponent<EnableSound>();
        stage.Frames(1);
        stage.Game.HoldKey(Key.P);
        stage.Frames(3);
        // Three frames with P held must change nothing; the switch waits for the release.
        Assert.True(light.Enabled);
        stage.Game.ReleaseKey(Key.P);
        stage.Frames(1);
        Assert.False(light.Enabled);
        Assert.False(sound.Enabled);
        // TapKey both presses and releases and plays the frames for it, so the result can be read
        // at once.
        stage.Game.TapKey(Key.P);
        Assert.True(light.Enabled);
        Assert.True(sound.Enabled);
    }
}

[Collection(GameCollection.Name)]
public sealed class PropsTemplateTests
{
    [Theory]
    [InlineData("Prefabs/Gameplay/Props/FlickerLamp")]
    [InlineData("Prefabs/Gameplay/Props/Windmill")]
    [InlineData("Prefabs/Gameplay/Props/Balloon")]
    [InlineData("Prefabs/Gameplay/Props/Water")]
    [InlineData("Prefabs/Gameplay/Props/Conveyor")]
    [InlineData("Prefabs/Gameplay/Props/Bystander")]
    [InlineData("Prefabs/Gameplay/Props/CargoCrate")]
    [InlineData("Prefabs/Gameplay/Props/FadePanel")]
    [InlineData("Prefabs/Gameplay/Props/SwitchableLamp")]
    [InlineData("Prefabs/Gameplay/Props/TrafficRoad")]
    [InlineData("Prefabs/Gameplay/MiniMap")]
    [InlineData("Prefabs/Gameplay/MiniMap/PlayerMarker")]
    [InlineData("Prefabs/Gameplay/MiniMap/GoalMarker")]
    [InlineData("Prefabs/Gameplay/DirectionArrow")]
    [InlineData("Prefabs/Gameplay/TrafficSpawner")]
    [InlineData("UI/Tutorial")]
    public void Every_template_builds_and_runs_without_errors(string path)
    {
        using var stage = new PropsStage();
        var o = SceneObject.Instantiate(stage.Engine.Resources.Load<Template>(path));
        // Switched on explicitly, because a template saved inactive would run nothing and pass
        // with an empty error list.
        o.SetActive(true);
        stage.Seconds(1f);
        Assert.Empty(stage.Game.Errors);
    }

    [Fact]
    public void The_tutorial_has_six_spoken_steps_with_the_recorded_texts()
    {
        using var stage = new PropsStage();
        var o = SceneObject.Instantiate(stage.Engine.Resources.Load<Template>("UI/Tutorial"));
        var t = o.GetComponent<TutorialListner>()!;
        // Step i takes its heading and body text from index i of separate arrays, so their lengths
        // must agree with the number of steps.
        Assert.Equal(6, t.steps.Length);
        Assert.Equal(6, t.stepDescriptionHeadingVal.Length);
        Assert.Equal(6, t.stepDescriptionBodyVal.Length);
        Assert.All(t.stepVoiceover, Assert.NotNull);
        Assert.Equal("Accelerate", t.stepDescriptionHeadingVal[0]);
        // The stored text is compared as it is, so the {Okay} marker is still in it and has not
        // been replaced by a button name.
        Assert.Equal("Reach the finish before the clock runs out. Good luck! {Okay} closes this tip.", t.stepDescriptionBodyVal[5]);
    }
}
