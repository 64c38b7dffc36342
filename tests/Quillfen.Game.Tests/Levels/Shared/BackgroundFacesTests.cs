/*
 * Checks the painted faces of background characters, first on single components in a small test
 * host, then on a cast in the running game. The fixture gives every face one manager, which holds
 * the part libraries, and Face builds a plane wearing the born texture with a makeup component on
 * it. Tests set part indices and call RefreshAll, or use the setters, then compare the pixels now
 * on the material with the born ones or with a result worked out by hand.
 */
using System.Numerics;
using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Rendering;
using Quillfen.Game.Levels.Shared.BackgroundFaces;

namespace Quillfen.Game.Tests.Levels.Shared;

public sealed class BackgroundFacesTests
{
    private readonly TestHost _test = new();
    private readonly BGFaceMakeupManager _manager;
    private static readonly Color Skin = Color.FromHex("#E8C4A6");

    public BackgroundFacesTests()
    {
        _manager = _test.Create("Faces").AddComponent(new BGFaceMakeupManager());
        _manager.UseShippedLibraries();
    }

    /// <summary>
    /// With withMix false the face gets no mask at all; otherwise it gets the one passed in, or the
    /// shipped one when mix is null. The frame at the end lets the component start up before a test
    /// touches it.
    /// </summary>
    private BGFaceMakeup Face(Texture2D? mix = null, bool withMix = true)
    {
        var (main, shippedMix) = BackgroundFaceParts.BornFace(Skin);
        var go = _test.Create("Face");
        var renderer = go.AddComponent(new MeshRenderer { Mesh = MeshFactory.Plane(1f, 1f), Material = new Material(Color.White) { Texture = main } });
        var face = go.AddComponent(new BGFaceMakeup { faceRenderer = renderer, manager = _manager, m_FaceBornMixTexture = withMix ? mix ?? shippedMix : null });
        _test.Frames();
        return face;
    }

    /// <summary>
    /// Looks the texture up through the material each time, since the component may put another
    /// material or texture on the renderer.
    /// </summary>
    private static byte[] Shown(BGFaceMakeup face) => face.faceRenderer!.Material.Texture!.Pixels;

    [Fact]
    public void EveryIndexAtMinusOne_ShowsTheBornFaceUntinted()
    {
        var face = Face();
        Assert.Equal(BackgroundFaceParts.BornFace(Skin).Main.Pixels, Shown(face));
    }

    [Fact]
    public void PartsAreStampedInOrder_OnTheTintedBornFace_LikeTheHeroinesMakeUp()
    {
        var face = Face();
        // Setting the index fields only records the choice. RefreshAll below turns all of them
        // into pixels at once.
        face.defaultColorIndex = 2;
        face.defaultBrowIndex = 1;
        face.defaultLipIndex = 3;
        face.RefreshAll();

        // A copy is tinted and stamped here, so the born pixels themselves stay as they were.
        var expected = (byte[])BackgroundFaceParts.BornFace(Skin).Main.Pixels.Clone();
        var tint = _manager.colorList[2];
        for (var i = 0; i < expected.Length; i += 4)
        {
            // Adding 127 before dividing rounds to the nearest whole value. For 232 tinted by 200,
            // 46400 / 255 is 181.96: this gives 182, where plain integer division would give 181.
            expected[i] = (byte)((expected[i] * tint.R8 + 127) / 255);
            expected[i + 1] = (byte)((expected[i + 1] * tint.G8 + 127) / 255);
            expected[i + 2] = (byte)((expected[i + 2] * tint.B8 + 127) / 255);
            expected[i + 3] = (byte)((expected[i + 3] * tint.A8 + 127) / 255);
        }
        var brow = new MakeUpStamp(_manager.browTextureList[1], _manager.browStartPosition);
        var lip = new MakeUpStamp(_manager.lipTextureList[3], _manager.lipStartPosition);
        // Stamping comes after the tint, so the parts keep their own colours, and brow comes
        // before lip, so the lip would lie on top wherever the two overlap.
        MakeUpStamping.Stamp(expected, BackgroundFaceParts.Size, BackgroundFaceParts.Size, in brow);
        MakeUpStamping.Stamp(expected, BackgroundFaceParts.Size, BackgroundFaceParts.Size, in lip);
        Assert.Equal(expected, Shown(face));
    }

    [Fact]
    public void AMaskWithNoGreen_OrNoMaskAtAll_LeavesTheSkinUntinted()
    {
        var blank = new Texture2D(BackgroundFaceParts.Size, BackgroundFaceParts.Size);
        // Filled with 255 throughout, so its size is the one thing that can make the face ignore
        // it.
        var wrongSize = new Texture2D(8, 8);
        Array.Fill(wrongSize.Pixels, (byte)255);
        foreach (var face in (BGFaceMakeup[])[Face(blank), Face(withMix: false), Face(wrongSize)])
        {
            face.defaultColorIndex = 4;
            face.RefreshAll();
            Assert.Equal(BackgroundFaceParts.BornFace(Skin).Main.Pixels, Shown(face));
        }
    }

    [Fact]
    public void Setters_RebuildOnlyOnAChange()
    {
        var face = Face();
        // Counted from here because building the face may already have painted it. No brow and
        // white are what an untouched face has, so the next two calls change nothing.
        var n = face.Regenerations;
        face.ChangeBrow(null);
        face.ChangeColor(Color.White);
        Assert.Equal(n, face.Regenerations);
        face.ChangeBrow(_manager.browTextureList[0]);
        face.ChangeBrow(_manager.browTextureList[0]);
        Assert.Equal(n + 1, face.Regenerations);
    }

    /// <summary>
    /// The next index is one more, back to 0 on reaching the count: 2 of 4 gives 3, and 3 of 4
    /// gives 0. A count of zero has to be handled apart, as there is nothing to wrap round.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 0)]
    [InlineData(2, 4, 3)]
    [InlineData(3, 4, 0)]   // wraps round after the last
    [InlineData(-1, 0, 0)]  // an empty library stays at 0
    [InlineData(0, 0, 0)]
    public void AButtonPress_StepsTheIndexRound(int index, int count, int next) =>
        Assert.Equal(next, BGChangeFaceUI.NextIndex(index, count));

    [Fact]
    public void AButtonOnAnEmptyLibrary_ShowsNoPart()
    {
        var face = Face();
        // Emptied after the face was built, so the button moves the index from -1 to 0 while no
        // texture exists there. The face must treat that as no part and not read past the list.
        _manager.foreheadTextureList.Clear();
        var ui = _test.Create("Buttons").AddComponent(new BGChangeFaceUI { target = face, manager = _manager });
        ui.ChangeForehead();
        Assert.Equal(0, face.defaultForeheadIndex);
        Assert.Null(face.m_CurrentForeheadTexture);
        Assert.Equal(BackgroundFaceParts.BornFace(Skin).Main.Pixels, Shown(face));
    }

    [Fact]
    public void Disabling_GivesTheBornMaterialBack_AndForgetsTheChoice()
    {
        var face = Face();
        // Kept before disabling, so that the check below compares against the very same object and
        // not an equal copy.
        var born = face.m_BornMaterial;
        face.defaultLipIndex = 1;
        face.Enabled = false;
        Assert.Same(born, face.faceRenderer!.Material);
        Assert.Equal(-1, face.defaultLipIndex);
    }

    [Fact]
    public void ACrowdPickedBySeeds_HasManyDifferentFaces()
    {
        var faces = new HashSet<(int, int, int, int, int, int)>();
        for (var seed = 0; seed < 12; seed++)
        {
            // Never attached to an object: Choose only has to fill in the indices, which needs no
            // renderer.
            var f = new BGFaceMakeup();
            BackgroundFace.Choose(f, seed * 7919, _manager);
            faces.Add((f.defaultBrowIndex, f.defaultEyeballIndex, f.defaultEyeMakeupIndex, f.defaultCheekMakeupIndex, f.defaultForeheadIndex, f.defaultLipIndex));
            Assert.InRange(f.defaultBrowIndex, 0, _manager.browTextureList.Count - 1);
        }
        // Tuples compare by value, so the set keeps one entry per distinct look. Ten of twelve
        // allows for a chance repeat or two.
        Assert.True(faces.Count >= 10, $"{faces.Count} distinct faces of 12");
    }
}

/// <summary>The narrative room's cast in the running game.</summary>
public sealed class CastFacesTests
{
    [Fact]
    public void TheCastOfANarrativeRoom_WearsPaintedFaces_NoTwoAlike()
    {
        using var run = new App.GameRun();
        run.Storage.StoryIndex = 1;
        run.Storage.LevelIndex = 4;
        run.UntilLevelReady();
        run.Frames(2);
        var faces = new List<BGFaceMakeup>();
        foreach (var scene in run.Host.Scenes.LoadedScenes) scene.FindComponents(faces);
        Assert.True(faces.Count >= 2, $"{faces.Count} painted faces");
        // Two faces that differ only in cheeks or forehead would count as alike here, so the cast
        // must differ in brow, eyes, lip or eye makeup.
        var looks = faces.Select(f => (f.m_CurrentBrowTexture, f.m_CurrentEyeballTexture, f.m_CurrentLipTexture, f.m_CurrentEyeMakeupTexture)).ToHashSet();
        Assert.Equal(faces.Count, looks.Count);
        Assert.All(faces, f => Assert.True(f.Regenerations > 0));
    }
}
