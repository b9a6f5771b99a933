/*
 * Packs a scene template and the assets it names into an in-memory bundle, loads and instantiates
 * it, and runs the result for half a second. The checks first read the settings back from the new
 * components, including references to assets and to other objects, and then step the driver to see
 * the components act on them. Names tie the parts together: the writer's asset names, the names
 * inside the template text and the Find paths have to agree.
 */
using System.Numerics;
using System.Text;
using Shell.Effects;
using Shell.Platform.UI;
using Shell.Tests.Content;

namespace Shell.Tests.Effects;

public sealed class EffectTemplateTests
{
    /// <summary>
    /// Each component entry gives a type and the settings to put on it. The material settings are
    /// names of assets in the bundle, "#panel" refers to another object of the same template, and
    /// "Quad" is not written to the bundle but resolves to the engine's own mesh.
    /// </summary>
    private const string Reward = """
    { "name": "Reward", "layer": "UI", "rect": {},
      "components": [ { "type": "Canvas", "settings": { "SortingOrder": 4 } } ],
      "children": [
        { "name": "panel", "rect": {}, "components": [ { "type": "Image" } ] },
        { "name": "fx",
          "components": [
            { "type": "RenderCirculateActive", "settings": { "CirculateTime": 3 } },
            { "type": "RenderQueueModifier", "settings": { "Target": "#panel", "RenderType": 1, "UpdateAlways": true } } ],
          "children": [
            { "name": "sparkles", "components": [ { "type": "EffectDelay", "settings": { "delayTime": 0.5 } } ],
              "children": [ { "name": "emitter", "components": [
                { "type": "ParticleSystem", "settings": { "Duration": 2, "StartDelay": 0.5 } },
                { "type": "ParticleSystemRenderer", "settings": { "SharedMaterial": "sparkle" } } ] } ] },
            { "name": "ring", "components": [
                { "type": "MeshFilter", "settings": { "SharedMesh": "Quad" } },
                { "type": "MeshRenderer", "settings": { "SharedMaterial": "ring" } },
                { "type": "EffectRotation", "settings": { "rotationValue": [0, 0, -90], "worldSpace": true } } ] },
            { "name": "glow", "components": [
                { "type": "MeshRenderer", "settings": { "SharedMaterial": "glow" } },
                { "type": "EffectUV", "settings": { "scrollStartX": 0.25, "scrollSpeedX": 0.5, "scrollSpeedY": -1 } } ] },
            { "name": "icon", "position": [0, 20, 0], "components": [
                { "type": "FloatingObj", "settings": { "offset": [0, 8, 0], "frequency": 2, "playAwake": true } } ] } ] },
        { "name": "camera", "components": [
            { "type": "PostEffectTest", "settings": { "_matScreenBloom": "bloom" } },
            { "type": "PostEffect" }, { "type": "PostEffectOp" }, { "type": "EnableDepthTexture" }, { "type": "DebugUILine" } ] } ] }
    """;

    [Fact]
    public void Effect_objects_come_from_a_bundle_with_their_settings_and_run()
    {
        using var kit = new ContentTestKit();
        using var driver = kit.Driver();
        // An eighth of a second is exact in binary, so 4 frames add up to exactly the 0.5 s of the
        // delay.
        driver.FrameSeconds = 0.125f;
        var w = new BundleWriter("effect/reward.ab");
        w.Add("glow_tex", AssetKind.Texture, ContentTestKit.Png4x2);
        // The three materials share one texture but are separate objects, so the scroll read from
        // "glow" is its own. The main texture is needed because EffectUV switches itself off on a
        // material without one.
        foreach (var m in new[] { "sparkle", "ring", "glow" })
            w.Add(m, AssetKind.Material, Encoding.UTF8.GetBytes("""{"shader":"Particles/Additive","textures":{"_MainTex":"glow_tex"}}"""));
        w.Add("bloom", AssetKind.Material, Encoding.UTF8.GetBytes("""{"shader":"Hidden/ScreenBloom"}"""));
        w.Add("Reward", AssetKind.Template, Encoding.UTF8.GetBytes(Reward));
        var bundle = AssetBundle.LoadFromMemory(w.ToArray());
        var template = bundle.LoadAsset<SceneTemplate>("Reward");
        // Taken before the unload, so that later changes to the queue and the offset can be read
        // from the same objects the instance draws with.
        var ringMaterial = (Material)bundle.LoadAsset("ring");
        var glow = (Material)bundle.LoadAsset("glow");
        var bloom = bundle.LoadAsset("bloom");
        bundle.Unload(false); // as the catalogue does once it has the template: what the template names stays with it

        var root = template.Instantiate();
        var fx = root.Transform.Find("fx").SceneObject;
        var modifier = fx.GetComponent<RenderQueueModifier>();
        // The reference arrives as the Image component of this instance's panel, not as the panel
        // object.
        Assert.Same(root.Transform.Find("panel").SceneObject.GetComponent<Image>(), modifier.Target);
        Assert.True(modifier.UpdateAlways);
        Assert.Equal(new Vector3(0, 0, -90), fx.Transform.Find("ring").SceneObject.GetComponent<EffectRotation>().rotationValue);
        Assert.True(fx.Transform.Find("ring").SceneObject.GetComponent<EffectRotation>().worldSpace);
        var floating = fx.Transform.Find("icon").SceneObject.GetComponent<FloatingObj>();
        Assert.Equal((new Vector3(0, 8, 0), 2f, true), (floating.offset, floating.frequency, floating.playAwake));
        // The start position equals the template's position, so the transform has to be placed
        // before the component records it.
        Assert.Equal(new Vector3(0, 20, 0), floating.BasePosition);
        var camera = root.Transform.Find("camera").SceneObject;
        Assert.Same(bloom, camera.GetComponent<PostEffectTest>()._matScreenBloom);
        Assert.Equal(4, fx.Transform.Find("ring").SceneObject.GetComponent<MeshFilter>().SharedMesh.VertexCount); // the engine's quad
        foreach (var t in new[] { typeof(PostEffect), typeof(PostEffectOp), typeof(EnableDepthTexture), typeof(DebugUILine) })
            Assert.NotNull(camera.GetComponent(t));
        // Looks for warnings about names and settings that could not be resolved or set, which
        // also covers the components whose values are not read back here.
        Assert.DoesNotContain(kit.Warnings, x => x.Contains("not found") || x.Contains("has no setting") || x.Contains("could not be set"));

        var emitter = fx.Transform.Find("sparkles/emitter").SceneObject;
        Assert.False(emitter.ActiveSelf); // held back by the delay
        driver.Step(4);
        Assert.True(emitter.ActiveSelf);
        // After 4 frames, 0.5 s: x is the start 0.25 plus 0.5 × 0.5, giving 0.5, and y is 0 minus
        // 1 × 0.5.
        Assert.Equal(new Vector2(0.25f + 0.5f * 0.5f, -0.5f), glow.MainTextureOffset);
        // RenderType 1 places the effect one above the panel, whose queue is 3000. The 4 on the
        // next line is the SortingOrder of the root's canvas.
        Assert.Equal(3001, ringMaterial.RenderQueue);
        Assert.Equal(4, fx.Transform.Find("ring").SceneObject.GetComponent<MeshRenderer>().SortingOrder);
        // The set 3 s is kept, although the emitter alone would give 2 + 0.5 = 2.5 s.
        Assert.Equal(3f, fx.GetComponent<RenderCirculateActive>().CirculateTime);
    }
}
