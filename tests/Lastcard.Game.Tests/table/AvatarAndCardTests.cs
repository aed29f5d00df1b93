/*
 * Covers avatars made of layered pictures, the turning of a card, and the sound and graphics
 * switches. Animations are checked by running the host for simulated seconds and sampling before
 * and after a change is due, so the times in the tests pin the durations. The switch test also
 * replaces the process-wide store and has to reset it afterwards.
 */
using Lastcard.Game.Common;
using Lastcard.Game.Table;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Storage;

namespace Lastcard.Game.Tests.Table;

public class AvatarAndCardTests
{
    [Fact]
    public void A_code_selects_one_picture_per_layer_and_zero_pairs_or_an_empty_code_leave_layers_alone()
    {
        var f = new TableFixture();
        AvatarController a = f.Table.playerAvatarController;
        // The code is nine two-digit pairs, one per layer, and a pair selects the picture numbered
        // one lower: the leading 08 gives layer 0 picture 7, and the seventh pair, 14, gives layer
        // 6 picture 13.
        a.setAvatar("080505050410140604");
        Assert.Equal(new[] { "0/7", "1/4", "2/4", "3/4", "4/3", "5/9", "6/13", "7/5", "8/3" }, a.layers.Select(l => l.Texture!["Graphics/Avatar/".Length..]));
        // The eighth pair is 00, so layer 7 keeps picture 5 from the code before, while the
        // leading 07 moves layer 0 to picture 6.
        a.setAvatar("070705050312120002");
        Assert.Equal("Graphics/Avatar/7/5", a.layers[7].Texture);
        Assert.Equal("Graphics/Avatar/0/6", a.layers[0].Texture);
        string[] before = a.layers.Select(l => l.Texture!).ToArray();
        a.setAvatar("");
        Assert.Equal(before, a.layers.Select(l => l.Texture!));
    }

    [Fact]
    public void A_fresh_avatar_hides_the_layers_a_code_leaves_unset()
    {
        var f = new TableFixture();
        f.Table.startGame(new[] { "Me", "A" }, new[] { "", "070705050312120002" });
        AvatarController a = f.Table.avatars[0];
        // The same 00 pair on an avatar that has had no picture yet hides the layer instead of
        // keeping one.
        Assert.False(a.layers[7].ActiveSelf);
        Assert.True(a.layers[6].ActiveSelf);
    }

    [Fact]
    public void A_change_shows_the_given_code_after_a_second_but_hands_the_new_random_code_on()
    {
        var f = new TableFixture();
        AvatarController a = f.Table.playerAvatarController;
        string? got = null;
        a.animateChange(code => got = code, "040701050212270600");
        // Samples at 0.9 s and 1.1 s bracket the one-second mark at which the callback runs.
        f.Host.RunFor(0.9);
        Assert.Null(got);
        f.Host.RunFor(0.2);
        Assert.NotNull(got);
        Assert.Equal(18, got!.Length);
        Assert.Equal("040701050212270600", a.shownCode);
        f.Host.RunFor(1.0);
        Assert.Equal(1f, a.LocalScale.X, 3);
    }

    [Fact]
    public void The_ring_flashes_red_then_back_and_a_press_on_the_avatar_runs_its_action()
    {
        var f = new TableFixture();
        f.Table.startGame(new[] { "Me", "A" }, new[] { "", "" });
        AvatarController a = f.Table.playerAvatarController;
        a.signalTurn();
        f.Host.RunFor(0.5);
        // A green channel near zero with full red shows the ring at its reddest.
        Assert.InRange(a.circle!.Color.G, 0f, 0.02f);
        Assert.Equal(1f, a.circle.Color.R);
        f.Host.RunFor(2.6);
        Assert.Equal(Color.White, a.circle.Color);
        int clicks = 0;
        a.onClick = () => clicks++;
        f.App.Pointer.Click(new System.Numerics.Vector2(a.WorldPosition.X, a.WorldPosition.Y));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_new_card_turns_over_in_a_second_and_a_second_turn_the_same_way_does_nothing()
    {
        var f = new TableFixture();
        CardController c = f.Table.getCard(-1, false, null);
        Assert.False(c.isFront);
        c.turnCard(true);
        Assert.True(c.isFront);
        f.Host.RunFor(0.5);
        // Asked again halfway through. If this restarted the turn, the card would be only about
        // halfway round when it is measured at 1.05 s.
        c.turnCard(true);
        f.Host.RunFor(0.55);
        // A unit quaternion's W is the cosine of half the angle, so a W of 0 gives 2 * 90 = 180
        // degrees. The clamp keeps rounding just past 1 from making Acos return NaN.
        Assert.Equal(180f, MathF.Abs(MathF.Acos(Math.Clamp(c.gimbal.LocalRotation.W, -1f, 1f)) * 2f * 180f / MathF.PI), 1);
        c.setFrontSprite(12, "KA10");
        Assert.Equal("Graphics/Game/cards/KA10", c.frontSprite);
        Assert.All(c.FrontSprites, s => Assert.Equal("Graphics/Game/cards/KA10", s.Texture));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sound_switch_sets_the_volume_and_both_switches_are_saved(bool on)
    {
        var f = new TableFixture();
        var store = new MemoryKeyValueStore();
        PersistanceManager.store = store;
        try
        {
            LocalSettings.SoundOnTogglePressed(f.Audio, on);
            Assert.Equal(on ? 1f : 0f, f.Audio.MasterVolume);
            Assert.Equal(on ? 1 : 0, store.GetInt("soundsEnabled"));
            LocalSettings.GraphicsTogglePressed(on);
            Assert.Equal(on ? 1 : 0, store.GetInt("dynamicLighting"));
            Assert.Equal(on, PersistanceManager.dynamicLighting);
        }
        finally
        {
            ProcessState.reset();
        }
    }
}
