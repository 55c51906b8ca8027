/*
 * Follows a hit from physics contact to floating label. The nested Range puts a display, a
 * receiver and a contact spy on one floor box; Drop lets a ball fall on it, the receiver passes
 * the damage to the display, and the tests read HP and LastLabel. The nested LabelPanel adds the
 * on-screen panel, which writes its choices to that receiver and to the shared label template.
 * Panel tests run frames after each input, because a change reaches its targets in a later pass.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Effects;

/// <summary>Projectiles landing on a target, and the label panel that sets the target up.</summary>
public class HitReceiverTests
{
    /// <summary>
    /// Records the first point of each contact that has one, which gives the tests the physics
    /// engine's own answer to compare with the label.
    /// </summary>
    sealed class ContactSpy : Behaviour
    {
        public readonly List<Vector3> Points = new();
        protected internal override void OnContactBegin(Contact contact)
        {
            if (contact.Points.Count > 0) Points.Add(contact.Points[0].Point);
        }
    }

    sealed class Range
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// One instance serves both the display and the panel, so a fade speed pushed by the panel
        /// can be read back here.
        /// </summary>
        public readonly SceneObject Template = EffectsRig.LabelTemplate();
        public HPScript? Display;
        public PlayerCollisionScript Receiver = null!;
        public ContactSpy Spy = null!;

        public Range(bool withDisplay = true)
        {
            Host.NewScene(s =>
            {
                var floor = s.Create("Target");
                // The box is one unit high and centred at -0.5, so its top face lies at height 0.
                floor.Add(new BoxCollider { Size = new Vector3(10, 1, 10) });
                floor.Position = new Vector3(0, -0.5f, 0);
                // Without a display the receiver still gets its contacts but has nothing to pass
                // them to; Display then stays null.
                if (withDisplay) Display = (HPScript)floor.Add(new HPScript { HPParticle = Template });
                Receiver = (PlayerCollisionScript)floor.Add(new PlayerCollisionScript());
                Spy = (ContactSpy)floor.Add(new ContactSpy());
            });
        }

        /// <summary>Drops a body onto the target and runs until it lands.</summary>
        public void Drop(string tag, bool withProjectile = true, float damage = -4)
        {
            var ball = Host.Scene.Create("ball");
            ball.Tag = tag;
            // With a radius of 0.2 the ball's underside starts at 0.4, clear of the floor, so the
            // contact begins during the run and not at creation.
            ball.Position = new Vector3(0.3f, 0.6f, -0.2f);
            ball.Add(new SphereCollider { Radius = 0.2f });
            ball.Add(new PhysicsBody { Mass = 1 });
            if (withProjectile) ball.Add(new ProjectileScript { Damage = damage });
            int before = Spy.Points.Count;
            // Waiting for a new spy entry, not a fixed time, ends the run in the frame of the
            // landing, whatever the tag.
            Assert.True(Host.RunUntil(() => Spy.Points.Count > before, 3), "the ball never landed");
        }
    }

    [Theory]
    [InlineData("Projectile", true)]
    [InlineData("projectile", false)]
    [InlineData("PROJECTILE", false)]
    [InlineData("Untagged", false)]
    [InlineData("Player", false)]
    public void Only_a_body_tagged_Projectile_counts(string tag, bool counts)
    {
        var range = new Range();
        range.Drop(tag);
        // HP starts at 0 and the change is added to it, so one counted hit of -4 reads -4. The tag
        // match is exact in case, which is why "projectile" leaves 0.
        Assert.Equal(counts ? -4 : 0, range.Display!.HP);
        Assert.Equal(counts ? 1 : 0, range.Host.Scene.FindBehaviours<HPParticleScript>(includeInactive: false).Count);
    }

    [Fact]
    public void The_label_starts_at_the_first_contact_point()
    {
        var range = new Range();
        range.Drop(PlayerCollisionScript.ProjectileTag);
        // The spy sits on the same object and gets the same contact, so the positions can be
        // compared exactly.
        Assert.Equal(range.Spy.Points[^1], range.Display!.LastLabel!.Position);
    }

    [Theory]
    [InlineData(EnumChangeHPType.Normal, "-4", 1f, 0f)]
    [InlineData(EnumChangeHPType.CustomColor, "-4", 0f, 0.5f)]
    [InlineData(EnumChangeHPType.CustomForce, "-4", 1f, 0f)]
    [InlineData(EnumChangeHPType.CustomColorandForce, "-4", 0f, 0.5f)]
    [InlineData(EnumChangeHPType.CustomText, "Custom Text", 1f, 0f)]
    public void Each_receiver_variant_reaches_the_display(EnumChangeHPType variant, string text, float red, float blue)
    {
        var range = new Range();
        range.Receiver.ChangeHPType = variant;
        // Red 0 and blue 0.5 differ from the default label's red 1 and blue 0, so two channels are
        // enough to tell which colour was used.
        range.Receiver.CustomColor = new Rgba(0, 0, 0.5f, 1);
        range.Drop(PlayerCollisionScript.ProjectileTag);
        // The variant changes only how the label looks or flies; the loss is -4 in every row.
        Assert.Equal(-4, range.Display!.HP);
        var mesh = EffectsRig.TextOf(range.Display.LastLabel!);
        Assert.Equal(text, mesh.Text);
        Assert.Equal(red, mesh.Color.R);
        Assert.Equal(blue, mesh.Color.B);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_target_without_a_display_or_a_body_without_damage_is_ignored(bool withDisplay, bool withProjectile)
    {
        var range = new Range(withDisplay);
        range.Drop(PlayerCollisionScript.ProjectileTag, withProjectile);
        Assert.Empty(range.Host.Failures);
        // Display is null in the row without one, and the fallback lets both rows share this
        // check.
        Assert.Equal(0, range.Display?.HP ?? 0);
        Assert.Empty(range.Host.Scene.FindBehaviours<HPParticleScript>(includeInactive: false));
    }

    [Fact]
    public void A_shot_of_the_players_weapons_is_a_loss_where_it_struck()
    {
        var range = new Range();
        range.Host.Frame();
        // The weapon path takes a positive amount, 30, and it arrives at the display as a change
        // of -30. The strike point is passed on and becomes the label's position.
        Eradication.Kits.HitPath.PlayerHit(range.Host.World, range.Receiver.Object, 30, new Vector3(1, 0, 1), -Vector3.UnitY);
        Assert.Equal(-30, range.Display!.HP);
        Assert.Equal(new Vector3(1, 0, 1), range.Display.LastLabel!.Position);
    }

    // ------------------------------------------------------------ the label panel

    sealed class LabelPanel
    {
        public readonly Range Range = new();
        public readonly GUIHPParticleScript Panel;

        public LabelPanel()
        {
            var o = Range.Host.Scene.Create("Panel");
            Panel = (GUIHPParticleScript)o.Add(new GUIHPParticleScript { HPP = Range.Template, Player = Range.Receiver.Object });
            // Gives the panel its first passes, so its starting values have been pushed before a
            // test reads them.
            Range.Host.Frames(2);
        }

        /// <summary>Clicks a button and returns once the click has landed (the frame its pass saw it).</summary>
        public void Click(float x, float y)
        {
            // Compares with the value before the click, so it works for either button but only for
            // clicks that change the variant.
            int before = Panel.ChangeHPType;
            Range.Host.Click(new Vector2(x, y));
            Assert.True(Range.Host.RunUntil(() => Panel.ChangeHPType != before, 1), "the click did nothing");
        }
    }

    [Fact]
    public void A_variant_step_shows_in_the_caption_and_the_receiver_one_pass_later()
    {
        var p = new LabelPanel();
        Assert.Equal("Default Color & Force", p.Panel.HPParticleTypeName);
        p.Click(95, 152);
        Assert.Equal(1, p.Panel.ChangeHPType);
        // The click has changed the number, but caption and receiver still hold what was set
        // before it in that pass. The next frame brings both into line.
        Assert.Equal("Default Color & Force", p.Panel.HPParticleTypeName);
        Assert.Equal(EnumChangeHPType.Normal, p.Range.Receiver.ChangeHPType);
        p.Range.Host.Frame();
        Assert.Equal("Custom Color", p.Panel.HPParticleTypeName);
        Assert.Equal(EnumChangeHPType.CustomColor, p.Range.Receiver.ChangeHPType);
        // The expected alpha is taken from the receiver itself, so only red, green and blue are
        // really checked.
        Assert.Equal(new Rgba(0.25f, 1f, 0f, p.Range.Receiver.CustomColor.A), p.Range.Receiver.CustomColor);
    }

    /// <summary>
    /// The button at x 95 steps forward and the one at x 45 steps back, modulo four: 3 forward
    /// gives 0, and 0 back gives 3.
    /// </summary>
    [Theory]
    [InlineData(3, 95f, 0, "Default Color & Force")]
    [InlineData(0, 45f, 3, "Custom Color & Force")]
    [InlineData(2, 45f, 1, "Custom Color")]
    public void The_variant_buttons_wrap_round_four_variants(int from, float x, int to, string caption)
    {
        var p = new LabelPanel();
        p.Panel.ChangeHPType = from;
        p.Range.Host.Frame();
        p.Click(x, 152);
        Assert.Equal(to, p.Panel.ChangeHPType);
        p.Range.Host.Frame();
        Assert.Equal(caption, p.Panel.HPParticleTypeName);
    }

    [Fact]
    public void The_panel_pushes_fade_speed_force_and_scatter()
    {
        var p = new LabelPanel();
        // The template was built with a fade speed of 1, so 2.5 can only have come from the panel.
        Assert.Equal(2.5f, p.Range.Template.Get<HPParticleScript>()!.FadeSpeed);
        p.Panel.ChangeHPType = 2;
        p.Range.Host.Frames(2);
        Assert.Equal(EnumChangeHPType.CustomForce, p.Range.Receiver.ChangeHPType);
        Assert.Equal(new Vector3(0, 250, 0), p.Range.Receiver.CustomForce);
        Assert.Equal(50f, p.Range.Receiver.CustomForceScatter);
        // The fade slider dragged to its right end.
        var input = p.Range.Host.Input;
        input.FeedPointerPosition(new Vector2(60, 92));
        // The slider is pressed first and moved in a later frame, so the panel sees a drag that
        // began on it.
        input.FeedPointerButton(PointerButton.Left, true);
        p.Range.Host.Frame();
        input.FeedPointerPosition(new Vector2(400, 92));
        p.Range.Host.Frame();
        input.FeedPointerButton(PointerButton.Left, false);
        p.Range.Host.Frames(2);
        Assert.Equal(GUIHPParticleScript.MaxFade, p.Range.Template.Get<HPParticleScript>()!.FadeSpeed);
    }
}
