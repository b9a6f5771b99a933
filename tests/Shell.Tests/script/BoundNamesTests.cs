/*
 * Checks the names that Lua scripts use to reach the host, its class-wide functions, fields,
 * constructors and component lookups, against the live bindings of a LuaEnv. Some tests look names
 * up in the binding tables or ask Lua for their type; others run small scripts and compare what
 * they did with the C# objects behind them. Values cross the border through SetGlobal, Eval and
 * DoString, and Lua globals such as heard or seen carry results from one chunk to the next. The
 * last two tests walk env.Bindings.Types itself, so a newly bound type with a C# type behind it
 * needs a sample object there before they pass.
 */
using Shell.Boot;
using Shell.Platform.Lua;
using Shell.Resources;
using Shell.Script;

namespace Shell.Tests.Script;

/// <summary>
/// xUnit builds a new instance for each test case, including each InlineData row, so Lua globals
/// set by one case are gone in the next. Static C# state does outlive the instance, which is why
/// Dispose has to reset it.
/// </summary>
public sealed class BoundNamesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the engine is up before the Lua environment is
    /// created. CreateTempSubdirectory makes a uniquely named folder for each instance, so cases do
    /// not share a data directory.
    /// </summary>
    private readonly HeadlessDriver driver = new(new EngineOptions { DataDir = Directory.CreateTempSubdirectory("names").FullName });
    private readonly LuaEnv env = new();

    /// <summary>
    /// Tears down in the reverse order of construction: the Lua environment goes while the engine
    /// still exists, and the static state is reset last, when neither can touch it again.
    /// </summary>
    public void Dispose()
    {
        env.Dispose();
        driver.Dispose();
        ShellState.ResetAll();
        // The versions are static properties set by the launch settings test; without this, 1.0.1
        // and 1.0.0 would leak into whichever test runs next in the process.
        Global.OutVersion = Global.PackVersion = null;
    }

    /// <summary>
    /// The expression is pasted into a Lua chunk, so it must be valid Lua source. A missing member
    /// is nil and gives false, but a missing type makes Lua index nil, which raises an error
    /// instead of returning false.
    /// </summary>
    private bool IsFunction(string expr) => env.Eval<bool>($"return type({expr}) == 'function'");

    /// <summary>
    /// Each row holds a type's script name and its functions, parted by single spaces. These are
    /// reached through the type itself, as in Block.GetVector3Pos, with no object needed.
    /// </summary>
    [Theory]
    [InlineData("TransformUtil", "SetX SetY SetZ SetRotationX SetRotationY SetRotationZ RotateX RotateY SetScaleX SetScaleY SetScaleZ MoveX MoveY MoveZ")]
    [InlineData("RectTransformUtil", "SetX SetY MoveX MoveY SizeX SizeY")]
    [InlineData("Block", "GetVector3Pos")]
    [InlineData("MapDocument", "LoadPacked")]
    [InlineData("LuaCallCSharpUtil", "PreloadAtlas GetCurrToggle UIRaycastAll LoadMultAssets LoadAsset InitProgressPaths GetCurrProgress ContainAsset StartHotUpdate GetHotUpdateInfo ResetInitPack LoadHttpAsset LoadHttpAssetNotLog LoadHttpAssetByWWW GetBankPath RemoveAsset UnloadAsset UnloadAsset1 TolvyPost GetGO GetTexture2D GetTexture GetMaterial CurrDownNum ExitApp CallAndroidFunc CallSpecialAndroidFunc Raycast")]
    [InlineData("ProtoLayer", "Destroy")]
    [InlineData("GameDefine", "Init")]
    [InlineData("Application", "LaunchSetting Quit")]
    [InlineData("AtlasUtil", "SetSprite SetSpriteRenderer PreloadAtlas GetSprite GetSpriteDic")]
    [InlineData("CommonUtil", "GetShader SetShader AddShader SetGameFont GetFont ChangeLayoutGroup AddBoxCollider RemoveFile RemoveDir RemoveOut")]
    [InlineData("GrayUtil", "GrayOne Gray")]
    [InlineData("ZefSDK", "invoke isSupport")]
    [InlineData("ZefParam", "listToString")]
    [InlineData("UIEventListener", "Get")]
    [InlineData("UGUIClickHandler", "Get")]
    [InlineData("DefaultUI", "CreateText SetDefaultTextValues CreateImage")]
    [InlineData("UGUITools", "IsNil FindChildGameObject SetParentAndAlign SetLayer AddChild SetStretch GetHierarchy RemoveChild")]
    [InlineData("VoskUtil", "PlayOneShot PlayOneShotPara StopEvent LoadBank UnloadBank SetParameterValue SetParameterValueByIndex SetVolume")]
    public void Class_wide_functions_are_reachable_under_their_names(string type, string names)
    {
        // Split keeps empty entries here, so a doubled space in a row would produce the expression
        // "Type." and a Lua syntax error. The name is passed as the assertion message because one
        // row covers many functions.
        foreach (var n in names.Split(' ')) Assert.True(IsFunction($"{type}.{n}"), $"{type}.{n}");
    }

    /// <summary>
    /// Covers both directions of access: values set in C# must show up in scripts, while an
    /// assignment from a script must raise an error and leave the C# value as it was.
    /// </summary>
    [Fact]
    public void Scripts_read_the_launch_settings_and_the_versions_but_cannot_write_the_versions()
    {
        // The option is added after the engine has started, so the test also needs LaunchSetting
        // to look in the live options and not in a copy taken at start.
        driver.Engine.Options.Extra["game-server"] = "127.0.0.1:1234";
        (Global.OutVersion, Global.PackVersion) = ("1.0.1", "1.0.0");
        Assert.Equal("127.0.0.1:1234", env.Eval<string>("return Application.LaunchSetting('game-server')"));
        // An unknown key and a nil key both have to answer nil and not raise an error, so scripts
        // can probe for optional settings without pcall.
        Assert.True(env.Eval<bool>("return Application.LaunchSetting('nothing') == nil and Application.LaunchSetting(nil) == nil"));
        Assert.Equal("1.0.1/1.0.0", env.Eval<string>("return Global.OutVersion .. '/' .. Global.PackVersion"));
        // The trailing return 0 gives Eval<int> a number to convert, so the exception can come
        // from the assignment alone and not from a missing result.
        Assert.Throws<LuaScriptException>(() => env.Eval<int>("Global.OutVersion = '9' return 0"));
        Assert.Equal("1.0.1", Global.OutVersion);
    }

    /// <summary>
    /// Read-only status is checked twice for the build flags, once in the binding table and once by
    /// a real assignment, so the table and the runtime behaviour cannot drift apart unnoticed.
    /// </summary>
    [Fact]
    public void Game_definitions_read_and_write_and_the_build_flags_are_read_only()
    {
        // Adding a settable field to GameDefine does not fail this test by itself; the name has to
        // be added to this list to be covered. The names are matched with their exact casing.
        const string writable = "SERVERLIST_URL isActiveSDK RECORD_URL FEEDBACK_TIP SDKName isShowLog GameName WelcomeWord tempAgentId UpdateUrl LoadRootPath CheckHideCtr MixCodePre resType CtrPara1 CtrPara2 IsMutLang Langs CurrLang BgLoading EditorShowCollision EditorShowTileLine EditorNoTarget EditorShowEffectTime EditorShowAttr EditorShowGoodsId EditorClickBuy EditorShowAttrID EditorRefreshPath EditorRefreshScript UIClickSound";
        var set = env.Bindings.Find("GameDefine");
        foreach (var n in writable.Split(' ')) Assert.False(set.IsReadOnly(n), n);
        foreach (var n in new[] { "TOLVY_EDITOR", "TOLVY_ANDROID", "TOLVY_IOS", "TOLVY_STANDALONE" })
        {
            Assert.True(set.IsReadOnly(n), n);
            Assert.Throws<LuaScriptException>(() => env.Eval<int>($"GameDefine.{n} = false return 0"));
        }
        Assert.True(env.Eval<bool>("return GameDefine.TOLVY_ANDROID"));
        // The values probe conversions: text outside ASCII, a whole number into an int, and 2^40,
        // which Lua computes as a float and which must arrive in the long field as exactly
        // 1099511627776.
        env.DoString("GameDefine.SDKName = '渠道' GameDefine.tempAgentId = 42 GameDefine.EditorShowAttrID = 2^40 GameDefine.isShowLog = false");
        Assert.Equal(("渠道", 42, 1L << 40), (GameDefine.SDKName, GameDefine.tempAgentId, GameDefine.EditorShowAttrID));
        // The Lua function is converted to a delegate on assignment. When C# calls it, it writes
        // GameName from inside the callback, so "click" and "1" must come back as "click1"; this
        // proves both arguments arrive, in order.
        env.DoString("GameDefine.UIClickSound = function(a, b) GameDefine.GameName = a .. b end");
        GameDefine.UIClickSound("click", "1");
        Assert.Equal("click1", GameDefine.GameName);
    }

    /// <summary>
    /// Uses 2.5 and 4, which a float holds exactly, so the comparisons need no tolerance. The
    /// second value is a Lua integer and has to be accepted by a float field.
    /// </summary>
    [Fact]
    public void Records_and_components_expose_their_fields()
    {
        var o = new SceneObject("p");
        o.AddComponent<MyPos>().distance = 2.5f;
        // The script gets the component itself and not a copy: the write to pos.distance is
        // checked by fetching MyPos from the scene object again.
        env.SetGlobal("pos", o.GetComponent<MyPos>());
        Assert.Equal(2.5f, env.Eval<float>("return pos.distance"));
        env.DoString("pos.distance = 4");
        Assert.Equal(4f, o.GetComponent<MyPos>().distance);
        Assert.Equal("p", env.Eval<string>("return pos.SceneObject.Name"));   // inherited from Component
        // Calling the type's name constructs a record, with four arguments or with none. The four
        // fill key, center, contan and value in that order, and 5 must stay an integer on its way
        // through both records, or it would print as 5.0.
        Assert.Equal("k|c|x|5", env.Eval<string>(
            "local kv = KeyValue('k', 'c', 'x', 5) local e = KeyValue() e.value = kv.value return kv.key .. '|' .. kv.center .. '|' .. kv.contan .. '|' .. e.value"));
    }

    /// <summary>
    /// Each row gives the type, its methods, its properties and the part of those properties that
    /// scripts may not write. An empty string stands for an empty list. A name placed in the last
    /// list but left out of the third is not checked.
    /// </summary>
    [Theory]
    [InlineData("SocketLayer", "Update SetConnectCallback Connect Receive SendBytesAsync SendBytes Close", "Connected ConnectedSimple serverHost serverPort SocketNameType", "Connected ConnectedSimple")]
    [InlineData("ProtoLayer", "SetType DoConnect DoCheckConnectBack DoReconnect DoCheckReconnectBack SetHeartBeatCallback ReceiveAll SendBytes Close SendHeartbeat", "client guid SocketNameType", "")]
    [InlineData("ZefParam", "fromJson putResult getReslut putResultObj getReslutObj", "", "")]
    [InlineData("UIEventListener", "OnPointerClick OnPointerDown OnPointerEnter OnPointerExit OnPointerUp OnSelect OnUpdateSelected OnBeginDrag OnCancel OnDeselect OnDrag OnEndDrag OnDrop OnInitializePotentialDrag OnMove OnScroll OnSubmit AddClickEvent RemoveClickEvent AddPressEvent RemovePressEvent",
        "onSubmit onClick onClickData onDoubleClick onHover onPress onPressData onSelect onDrag onDrop Sound", "")]
    [InlineData("UGUIClickHandler", "OnPointerClick OnPointerDown IsEmpty AddClickEvent RemoveClickEvent RemoveAllHandler", "onPointerClick onDoublePointerClick Sound", "")]
    [InlineData("MyPos", "", "distance", "")]
    [InlineData("ScrollCircle", "Init SetChangeCallback SetClickAction SetDragEndAction OnPointerClick OnBeginDrag OnEndDrag OnDrag", "IsDragging GoBg Radius Epsilon", "IsDragging")]
    [InlineData("UISpriteAnimation", "Reset", "frames framesPerSecond namePrefix loop LoopTimes isPlaying AtlasName Image", "frames isPlaying")]
    [InlineData("ResourceManager", "GetTimeOut InitFileDic ContainAsset MualAddAsset LoadMultAssets LoadAsset RemoveAsset UnloadAsset UnloadAsset1 ClearLuaCallBack LoadHttpAssetByWWW LoadHttpAssetNotLog LoadHttpAsset GetBankPath TolvyPost StartHotUpdate ResetInitPack InitProgressPaths GetCurrProgress",
        "haveLoadDic LoadWaitingDic LoadWaitingList loadingDic ResourceInfos corePackList makePriorityList updateInfo hotUpdateList IsReadFromAB",
        "haveLoadDic LoadWaitingDic LoadWaitingList loadingDic ResourceInfos hotUpdateList IsReadFromAB")]
    [InlineData("HotUpdateInfo", "", "AllCount CurrCount AllSize CurrSize", "")]
    [InlineData("TextureContainer", "", "Textures", "")]
    [InlineData("RenderQueueModifier", "", "Target RenderType UpdateAlways RenderNextLateUpdate", "")]
    [InlineData("MotionText", "Create", "deLineTxtColor defaultColorLine defaultColorLineAtlasName IsUnderLine", "")]
    [InlineData("MotionTextChat", "Create ClearImages", "", "")]
    [InlineData("Block", "CreateBlocksRender SetBlocks RePain", "_width _height _brushSize _alpha PixelWidth PixelHeight chunkRows chunkCount BlockCodeList", "PixelWidth PixelHeight chunkRows chunkCount BlockCodeList")]
    [InlineData("ObjInfo", "Init UpdateYRotation", "Type TypeId YRotation ToMapId ToX ToY TransType Params MapId config CachedGo", "config CachedGo")]
    [InlineData("MapInfo", "", "MapId MapLevel MapType", "")]
    [InlineData("MapDocument", "ValueList", "Width Height Markers", "Width Height Markers")]
    [InlineData("MapMarker", "", "Type TypeId X Z YRotation", "Type TypeId X Z YRotation")]
    public void Listed_members_of_other_subsystems_are_bound(string type, string methods, string props, string readOnly)
    {
        var t = env.Bindings.Find(type);
        // Splitting an empty string yields one empty entry; RemoveEmptyEntries drops it, so rows
        // without methods or properties skip the loop instead of looking up a member with no name.
        foreach (var n in methods.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.True(t.Methods.ContainsKey(n), $"{type}.{n}");
        var ro = readOnly.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The comparison works both ways. For SocketLayer, Connected is in the last list and must
        // be read-only, while serverHost is not and must be writable; making either one the
        // opposite fails the row.
        foreach (var n in props.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.Equal(ro.Contains(n), t.IsReadOnly(n));
    }

    /// <summary>
    /// Goes through three script uses of effects on one object: assigning a widget to a component's
    /// field, pausing and resuming, and a callback that receives render textures.
    /// </summary>
    [Fact]
    public void Scripts_set_an_effects_render_order_and_pause_it()
    {
        var canvas = new SceneObject("canvas", rect: true);
        canvas.AddComponent<Shell.Platform.UI.Canvas>();
        var panel = new SceneObject("panel", rect: true);
        panel.Transform.SetParent(canvas.Transform);
        var image = panel.AddComponent<Shell.Platform.UI.Image>();
        var fx = new SceneObject("fx");
        var modifier = fx.AddComponent<Shell.Effects.RenderQueueModifier>();
        // The script asks for this component as EffectTool and not by its own class name, so the
        // lookup by name has to accept derived types for stop and restart to reach it.
        var spin = fx.AddComponent<Shell.Effects.EffectRotation>();
        env.SetGlobal("fx", fx);
        env.SetGlobal("panel", panel);
        // The script's m is local and ends with this chunk; the assertions below read the same
        // component through the C# variable instead.
        env.DoString(@"
            local m = fx:GetComponent('RenderQueueModifier')
            m.Target = panel:GetComponent('Image')
            m.RenderType = 0
            m.UpdateAlways = true
            m.RenderNextLateUpdate = true
            fx:GetComponent('EffectTool'):stop()");
        Assert.Same(image, modifier.Target);
        Assert.Equal((0, true, true), (modifier.RenderType, modifier.UpdateAlways, modifier.RenderNextLateUpdate));
        Assert.False(spin.activeTool);
        // rawequal bypasses the __eq metamethod, so this passes only if the same C# object is
        // given to Lua as the same Lua value both times. Scripts that use objects as table keys
        // depend on that.
        Assert.True(env.Eval<bool>("return rawequal(fx:GetComponent('RenderQueueModifier').Target, panel:GetComponent('Image'))"));
        env.DoString("fx:GetComponent('EffectTool'):restart()");
        Assert.True(spin.activeTool);

        // A script takes the camera's image through the hook and writes the result.
        var post = fx.AddComponent<Shell.Effects.PostEffect>();
        // The two sizes are packed into one number so a swap shows: src 320 wide and dst 32 high
        // give 3200032, while exchanged textures would give 640180.
        env.DoString("seen = 0 fx:GetComponent('PostEffect'):SetCallback(function(src, dst) seen = src.Width * 10000 + dst.Height end)");
        post.OnRenderImage(new RenderTexture(320, 180), new RenderTexture(64, 32));
        Assert.Equal(320 * 10000 + 32, env.Eval<int>("return seen"));
    }

    /// <summary>
    /// Removal works by function identity. The delegate made for a Lua function on AddClickEvent
    /// must match the one made for the same function on RemoveClickEvent, otherwise the handler
    /// would stay subscribed.
    /// </summary>
    [Fact]
    public void A_click_handler_added_from_a_script_is_removed_with_the_same_function()
    {
        var button = new SceneObject("button", rect: true);
        env.SetGlobal("button", button);
        // onClick and l are locals and end with the chunk, so they are also stored in the globals
        // handler and listener, which the later chunks use.
        env.DoString(@"
            clicks = ''
            local function onClick(o) clicks = clicks .. o.Name end
            local l = UIEventListener.Get(button)
            l:AddClickEvent(onClick)
            handler = onClick
            listener = l");
        // Get has to return the listener the script already created on this object; a second one
        // would have no handler and the next call would fail on a null delegate.
        var listener = Shell.UI.UIEventListener.Get(button);
        listener.onClick(button);
        env.DoString("listener:RemoveClickEvent(handler)");
        // A multicast delegate becomes null once its last subscriber is removed, so null proves
        // the handler is gone and that nothing else had been added.
        Assert.Null(listener.onClick);
        Assert.Equal("button", env.Eval<string>("return clicks"));
        env.DoString("listener.onClick = handler");
        // Reading the field back must give the script its own function, not a wrapper around the
        // delegate, so that a script can compare or save and restore handlers.
        Assert.True(env.Eval<bool>("return rawequal(listener.onClick, handler)"));
    }

    /// <summary>
    /// Covers the empty edge of asset loading, then the counters record, then a counter that is
    /// exposed under two names.
    /// </summary>
    [Fact]
    public void Loading_nothing_answers_once_with_nothing_and_hot_update_counters_are_records()
    {
        // The chunk reads n right after the call, so the callback must have run before
        // LoadMultAssets returned. The result 1:nil:nil means one call with both arguments nil; a
        // later or repeated answer would change the leading number.
        Assert.Equal("1:nil:nil", env.Eval<string>(@"
            local n, got = 0, ''
            LuaCallCSharpUtil.LoadMultAssets({}, function(o, p) n = n + 1 got = tostring(o) .. ':' .. tostring(p) end, 1, false)
            return n .. ':' .. got"));
        // An empty request must be answered without creating the manager. The order matters: this
        // check comes before the script below that reads ResourceManager by name.
        Assert.False(ResourceManager.Exists);
        // The constructor takes its numbers in the order AllCount, CurrCount, AllSize, CurrSize.
        // Only the 2 is overwritten with 9, so the neighbours 1, 3 and 4 show that the write hit
        // the right field.
        Assert.Equal("1,9,3,4", env.Eval<string>(@"
            local h = HotUpdateInfo(1, 2, 3, 4)
            h.CurrCount = 9
            return h.AllCount .. ',' .. h.CurrCount .. ',' .. h.AllSize .. ',' .. h.CurrSize"));
        Assert.True(env.Eval<bool>("return ResourceManager.currentLoadNum == LuaCallCSharpUtil.CurrDownNum()"));
    }

    /// <summary>
    /// Combines lookups that need a scene object with constants and calls that need none.
    /// </summary>
    [Fact]
    public void The_current_toggle_of_a_group_and_class_wide_paths_are_reachable()
    {
        var group = new SceneObject("group", rect: true).AddComponent<Shell.Platform.UI.ToggleGroup>();
        var a = new SceneObject("a", rect: true).AddComponent<Shell.Platform.UI.Toggle>();
        var c = new SceneObject("c", rect: true).AddComponent<Shell.Platform.UI.Toggle>();
        // Both toggles join the group before one is switched on. The one turned on is the second
        // to join, so an implementation that merely returned the first member would fail.
        a.Group = group;
        c.Group = group;
        c.IsOn = true;
        env.SetGlobal("group", group);
        env.SetGlobal("c", c);
        Assert.True(env.Eval<bool>("return rawequal(LuaCallCSharpUtil.GetCurrToggle(group), c)"));
        Assert.Equal("lib/ttffont/gamefont.ab|shader/ui/ui-default-gray.ab", env.Eval<string>("return CommonUtil.GameFontPath .. '|' .. GrayUtil.GrayShaderPath"));
        // With no canvas set up in this test the raycast hits nothing. The result still has to be
        // a list with a Count of 0, since nil would raise an error in the script.
        Assert.Equal(0, env.Eval<int>("return LuaCallCSharpUtil.UIRaycastAll().Count"));
    }

    /// <summary>
    /// Lookup by type name returns live components, so listeners added from the script must hear
    /// changes that C# makes afterwards.
    /// </summary>
    [Fact]
    public void Scripts_take_widgets_off_objects_by_type_name_and_hear_their_value_events()
    {
        var panel = new SceneObject("panel", rect: true);
        var image = panel.AddComponent<Shell.Platform.UI.Image>();
        var slider = panel.AddComponent<Shell.Platform.UI.Slider>();
        var scroll = panel.AddComponent<Shell.Platform.UI.ScrollView>();
        env.SetGlobal("panel", panel);
        env.DoString(@"
            heard = ''
            panel:GetComponent('Slider').OnValueChanged:AddListener(function(v) heard = heard .. 's' .. v end)
            panel:GetComponent('ScrollView').OnValueChanged:AddListener(function(p) heard = heard .. 'p' .. p.Y end)");
        // Graphic is a base type of Image, and Transform forwards the lookup to its object, so
        // both routes have to end at the same Lua value.
        Assert.True(env.Eval<bool>("return rawequal(panel:GetComponent('Image'), panel.Transform:GetComponent('Graphic'))"));
        // Three ways to find nothing: a component type the object lacks, a name that is not bound,
        // and a bound type that is no component. Each gives nil and raises no error.
        Assert.True(env.Eval<bool>("return panel:GetComponent('Text') == nil and panel:GetComponent('NoSuchType') == nil and panel:GetComponent('Vector3') == nil"));
        // Setting the value is what fires the slider's event; the scroll view's event is invoked
        // directly on the next line, without moving any content.
        slider.Value = 0.5f;
        scroll.OnValueChanged.Invoke(new System.Numerics.Vector2(0, 1));
        // Lua 5.3 prints a float with a whole value as 1.0, so the p1.0 part also shows that the
        // vector's Y arrived as a float and was not turned into an integer.
        Assert.Equal("s0.5p1.0", env.Eval<string>("return heard"));
        Assert.Same(image, env.Eval<Shell.Platform.UI.Image>("return panel:GetComponent('Image')"));
    }

    /// <summary>
    /// The change and drag-end callbacks are called directly, so this tests the conversion of Lua
    /// functions to delegates and their arguments, not the tracking of a pointer.
    /// </summary>
    [Fact]
    public void A_joystick_reports_to_script_callbacks()
    {
        var area = new SceneObject("stick", rect: true);
        var circle = area.AddComponent<Shell.UI.ScrollCircle>();
        var bg = new SceneObject("bg", rect: true);
        // The radius asserted below is half of this size: 200 gives 100. Init reads the
        // background, so the size has to be set before the script runs.
        bg.RectTransform.SizeDelta = new System.Numerics.Vector2(200, 200);
        env.SetGlobal("stick", circle);
        env.SetGlobal("bg", bg);
        env.SetGlobal("icon", new SceneObject("icon", rect: true));
        env.DoString(@"
            heard = ''
            stick:Init(bg, icon, 1, 0)
            stick:SetChangeCallback(function(d) heard = heard .. 'd' .. d.X .. ',' .. d.Y end)
            stick:SetDragEndAction(function(t, dy) heard = heard .. ' end ' .. dy end)
            stick:SetClickAction(function() heard = heard .. ' tap' end)");
        Assert.Equal(100, env.Eval<float>("return stick.Radius"));
        circle.changeCallback(new System.Numerics.Vector2(1, 0));
        circle.dragEndAction(0.5f, 3);
        // The click goes through the component's own handler, which must reach the script's action
        // without needing event data. The drag-end call before it passes 0.5 and 3, of which the
        // script records the second, hence "end 3.0".
        circle.OnPointerClick(null);
        Assert.Equal("d1.0,0.0 end 3.0 tap", env.Eval<string>("return heard"));
    }

    /// <summary>
    /// Chains two controls: typing into the input field fires a script listener that sets the
    /// dropdown, whose own listener writes down the choice.
    /// </summary>
    [Fact]
    public void Scripts_drive_the_controls_by_their_engine_names()
    {
        var panel = new SceneObject("panel", rect: true);
        var input = panel.AddComponent<Shell.Platform.UI.InputField>();
        var dropdown = new SceneObject("dd", rect: true).AddComponent<Shell.Platform.UI.Dropdown>();
        env.SetGlobal("panel", panel);
        env.SetGlobal("dd", dropdown);
        // The dropdown's listener is added after the four options, so filling the list cannot add
        // to seen. The input field's listener finds the dropdown through the global dd, because it
        // runs after this chunk has ended.
        env.DoString(@"
            local input = panel:GetComponent('InputField')
            input.CharacterLimit = 4
            input.Content = InputContentType.IntegerNumber
            input.OnValueChanged:AddListener(function(v) dd.Value = tonumber(v) end)
            local names = List_String() names:Add('a') names:Add('b') names:Add('c')
            dd:AddOptions(names)
            dd:AddOption(OptionData('d'))
            seen = ''
            dd.OnValueChanged:AddListener(function(i) seen = seen .. i .. dd:GetOption(i).Text end)");
        // The limit of 4 cuts the text to 1234 before the listener sees it. The dropdown then
        // limits 1234 to its last index, 3, which is option d, and the single entry "3d" shows
        // that its event fired once.
        input.Text = "123456";
        Assert.Equal("1234", input.Text);
        Assert.Equal("3d", env.Eval<string>("return seen")); // 1234 is past the last option
        Assert.Equal(4, env.Eval<int>("return dd.OptionCount"));
    }

    /// <summary>
    /// The JSON text leaves Lua, is quoted again and feeds a second ZefParam, so what putResult
    /// stored must survive writing and parsing before getReslut reads it.
    /// </summary>
    [Fact]
    public void Sdk_parameters_round_trip_through_scripts()
    {
        var json = env.Eval<string>("local p = ZefParam() p:put('a', '1') p:putResult('ok') return p:toJson()");
        Assert.Contains("\"a\"", json);
        Assert.Equal("ok", env.Eval<string>($"return ZefParam({Lua(json)}):getReslut()"));
        // The expected text comes from the C# method itself, so the test does not fix the format.
        // The 1L matters: a Lua integer reaches C# as a long. The function is declared on
        // ZefEntity and must also be reachable through ZefParam.
        Assert.Equal(Shell.Sdk.ZefEntity.listToString(new object[] { 1L, "x" }), env.Eval<string>("return ZefParam.listToString({1, 'x'})"));
    }

    /// <summary>
    /// Turns text into a Lua literal in single quotes. Backslashes are doubled first; the other way
    /// round, the ones added before quotes would be doubled too and the quote would end the string
    /// early. For example, it's becomes 'it\'s'. The text must not contain raw line breaks, which a
    /// Lua string of this kind does not allow.
    /// </summary>
    private static string Lua(string text) => "'" + text.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    /// <summary>
    /// Takes its names from the binding tables, so new types and class-wide members are covered
    /// without editing the test.
    /// </summary>
    [Fact]
    public void Every_class_wide_member_of_every_bound_type_is_reachable()
    {
        foreach (var t in env.Bindings.Types)
        {
            Assert.True(env.Eval<bool>($"return type({t.Name}) == 'table'"), t.Name);
            // Holding nil is allowed, for example an unset callback: the first test is then false
            // and pcall reports that reading worked. Reading that raises an error fails in the
            // first access already. The index form ['name'] also works for names that are Lua
            // keywords.
            foreach (var n in t.ClassWideNames)
                Assert.True(env.Eval<bool>($"return {t.Name}['{n}'] ~= nil or pcall(function() return {t.Name}['{n}'] end)"), $"{t.Name}.{n}");
        }
    }

    /// <summary>
    /// Instance members need a real object, so this builds one sample for each bound type, hands it
    /// to Lua and touches the bound methods and properties by name.
    /// </summary>
    [Fact]
    public void Every_member_of_the_engine_types_is_reachable_on_an_object()
    {
        var root = new SceneObject("root", rect: true);
        var child = new SceneObject("child", rect: true);
        child.Transform.SetParent(root.Transform);
        var tex = new Texture2D(2, 2);
        var shader = new Shader("UI/Default");
        // Maps a type's script name to an instance of it or of a derived type, such as Transform
        // for Component or Button for Selectable. Initialiser entries run from top to bottom, and
        // some rely on it: Graphic adds the Image to child that the Image entry then fetches, and
        // Selectable does the same for Button.
        var samples = new Dictionary<string, object>
        {
            ["SceneObject"] = root, ["Transform"] = root.Transform, ["RectTransform"] = root.RectTransform,
            ["Component"] = root.Transform, ["EngineObject"] = root, ["Settings"] = Application.Settings, ["SystemInfo"] = Application.System,
            ["List_String"] = new List<string> { "a" }, ["List_Vector3"] = new List<System.Numerics.Vector3>(),
            ["Vector3"] = System.Numerics.Vector3.One, ["Vector2"] = System.Numerics.Vector2.One,
            ["Quaternion"] = System.Numerics.Quaternion.Identity, ["Color"] = Color.White, ["Rect"] = new Rect(0, 0, 1, 1),
            ["Asset"] = tex, ["Texture2D"] = tex, ["Shader"] = shader, ["Material"] = new Material(shader),
            ["Sprite"] = new Sprite("s", tex, new Rect(0, 0, 2, 2), System.Numerics.Vector2.Zero), ["SpriteAtlas"] = new SpriteAtlas("a", tex),
            ["TextAsset"] = new TextAsset("t", "text"), ["KeyValue"] = new KeyValue<object, object, object, object>(), ["MyPos"] = root.AddComponent<MyPos>(),
            ["SocketLayer"] = new Shell.Net.SocketLayer(), ["ProtoLayer"] = new Shell.Net.ProtoLayer(), ["ZefEntity"] = new Shell.Sdk.ZefParam(),
            ["ZefParam"] = new Shell.Sdk.ZefParam(), ["UIEventRecord"] = new Shell.Platform.UI.UIEventRecord(null),
            ["PointerEvent"] = new Shell.Platform.UI.PointerEvent(null), ["MoveEvent"] = new Shell.Platform.UI.MoveEvent(null),
            ["UIEventListener"] = Shell.UI.UIEventListener.Get(child), ["UGUIClickHandler"] = Shell.UI.UGUIClickHandler.Get(child),
            ["LongPressHandler"] = Shell.UI.LongPressHandler.Get(child),
            ["TextureContainer"] = root.AddComponent<TextureContainer>(), ["ResourceManager"] = ResourceManager.Instance,
            ["HotUpdateInfo"] = new HotUpdateInfo(1, 2, 3, 4), ["SceneTemplate"] = new SceneTemplate("t", new TemplateNode()), ["WebForm"] = new WebForm(),
            ["RaycastResult"] = new Shell.Platform.UI.RaycastResult(), ["List_RaycastResult"] = new List<Shell.Platform.UI.RaycastResult>(),
            ["UIEvent"] = new Shell.Platform.UI.UIEvent(), ["UIEvent_Bool"] = new Shell.Platform.UI.UIEvent<bool>(),
            ["Graphic"] = child.AddComponent<Shell.Platform.UI.Image>(), ["Image"] = child.GetComponent<Shell.Platform.UI.Image>(),
            ["Text"] = new SceneObject("text", rect: true).AddComponent<Shell.Platform.UI.Text>(),
            ["Selectable"] = child.AddComponent<Shell.Platform.UI.Button>(), ["Button"] = child.GetComponent<Shell.Platform.UI.Button>(),
            ["Toggle"] = new SceneObject("toggle", rect: true).AddComponent<Shell.Platform.UI.Toggle>(), ["ToggleGroup"] = root.AddComponent<Shell.Platform.UI.ToggleGroup>(),
            ["Slider"] = new SceneObject("slider", rect: true).AddComponent<Shell.Platform.UI.Slider>(),
            ["ScrollView"] = new SceneObject("scroll", rect: true).AddComponent<Shell.Platform.UI.ScrollView>(),
            ["RenderQueueModifier"] = root.AddComponent<Shell.Effects.RenderQueueModifier>(), ["EffectTool"] = root.AddComponent<Shell.Effects.EffectRotation>(),
            ["RenderCirculateActive"] = new SceneObject("cycle").AddComponent<Shell.Effects.RenderCirculateActive>(),
            ["PostEffectTest"] = root.AddComponent<Shell.Effects.PostEffectTest>(), ["PostEffectOp"] = root.AddComponent<Shell.Effects.PostEffectOp>(), ["PostEffect"] = root.AddComponent<Shell.Effects.PostEffect>(),
            ["MotionText"] = new SceneObject("rich", rect: true).AddComponent<Shell.UI.MotionText>(),
            ["MotionTextChat"] = new SceneObject("chat", rect: true).AddComponent<Shell.UI.MotionTextChat>(),
            ["UIEvent_Float"] = new Shell.Platform.UI.UIEvent<float>(), ["UIEvent_Vector2"] = new Shell.Platform.UI.UIEvent<System.Numerics.Vector2>(),
            ["ScrollCircle"] = new SceneObject("stick", rect: true).AddComponent<Shell.UI.ScrollCircle>(),
            ["VMScrollRect"] = new SceneObject("nested", rect: true).AddComponent<Shell.UI.VMScrollRect>(),
            ["UISpriteAnimation"] = new SceneObject("anim", rect: true).AddComponent<Shell.UI.UISpriteAnimation>(),
            ["InputField"] = new SceneObject("input", rect: true).AddComponent<Shell.Platform.UI.InputField>(),
            ["Dropdown"] = new SceneObject("dropdown", rect: true).AddComponent<Shell.Platform.UI.Dropdown>(),
            ["OptionData"] = new Shell.Platform.UI.Dropdown.OptionData("a"),
            ["Scrollbar"] = new SceneObject("bar", rect: true).AddComponent<Shell.Platform.UI.Scrollbar>(),
            ["Mask"] = new SceneObject("mask", rect: true).AddComponent<Shell.Platform.UI.Mask>(),
            ["RectMask"] = new SceneObject("rectmask", rect: true).AddComponent<Shell.Platform.UI.RectMask>(),
            ["Shadow"] = new SceneObject("shadow", rect: true).AddComponent<Shell.Platform.UI.Shadow>(),
            ["Outline"] = new SceneObject("outline", rect: true).AddComponent<Shell.Platform.UI.Outline>(),
            ["LayoutElement"] = new SceneObject("element", rect: true).AddComponent<Shell.Platform.UI.LayoutElement>(),
            ["LinearLayout"] = new SceneObject("row", rect: true).AddComponent<Shell.Platform.UI.HorizontalLayoutGroup>(),
            ["HorizontalLayoutGroup"] = new SceneObject("row2", rect: true).AddComponent<Shell.Platform.UI.HorizontalLayoutGroup>(),
            ["VerticalLayoutGroup"] = new SceneObject("column", rect: true).AddComponent<Shell.Platform.UI.VerticalLayoutGroup>(),
            ["UIEvent_Int"] = new Shell.Platform.UI.UIEvent<int>(), ["UIEvent_String"] = new Shell.Platform.UI.UIEvent<string>(),
            ["Block"] = new SceneObject("blocks").AddComponent<Shell.Map.Block>(), ["MapInfo"] = new SceneObject("map").AddComponent<Shell.Map.MapInfo>(),
            ["ObjInfo"] = new SceneObject("marker").AddComponent<Shell.Map.ObjInfo>(), ["ObjConfig"] = new Shell.Map.ObjConfig(),
            ["MapMarker"] = new Shell.Map.MapMarker(Shell.Map.ObjType.Npc, 1, 0, 0), ["MapDocument"] = new Shell.Map.MapDocument(2, 2),
            ["List_Int"] = new List<int>(), ["List_MapMarker"] = new List<Shell.Map.MapMarker>(),
        };
        var world = new SceneObject("world");
        var particles = world.AddComponent<ParticleSystem>();
        var cube = new SceneObject("cube");
        // The mesh filter gets its mesh before the renderer and colliders are added in the table
        // below, so they are created on an object that already has a shape.
        cube.AddComponent<MeshFilter>().SharedMesh = Primitives.Create("Cube");
        // The same order rule holds here: MeshRenderer, BoxCollider and BoxCollider2D are fetched
        // by entries that follow the ones adding them. Modules such as MainModule are taken from
        // the particle system created above.
        var worldSamples = new Dictionary<string, object>
        {
            ["Camera"] = world.AddComponent<Camera>(), ["Renderer"] = cube.AddComponent<MeshRenderer>(), ["MeshRenderer"] = cube.GetComponent<MeshRenderer>(),
            ["SkinnedMeshRenderer"] = new SceneObject("skin").AddComponent<SkinnedMeshRenderer>(), ["SpriteRenderer"] = new SceneObject("sprite").AddComponent<SpriteRenderer>(),
            ["MeshFilter"] = cube.GetComponent<MeshFilter>(), ["Mesh"] = Primitives.Create("Quad"), ["RenderTexture"] = new RenderTexture(4, 4),
            ["ParticleSystem"] = particles, ["MainModule"] = particles.Main, ["EmissionModule"] = particles.Emission,
            ["ParticleSystemRenderer"] = world.AddComponent<ParticleSystemRenderer>(), ["AnimationClip"] = new AnimationClip("c", 1),
            ["AnimationState"] = new AnimationState("s", new AnimationClip("c", 1)), ["Animation"] = world.AddComponent<Animation>(),
            ["AnimatorController"] = new AnimatorController(), ["Animator"] = world.AddComponent<Animator>(), ["AnimationCurve"] = AnimationCurve.Linear(0, 0, 1, 1),
            ["AudioClip"] = new AudioClip("a", 1), ["AudioSource"] = world.AddComponent<AudioSource>(),
            ["Bounds"] = new Bounds(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One), ["Ray"] = new Ray(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitZ),
            ["RaycastHit"] = new RaycastHit(), ["Collider"] = cube.AddComponent<BoxCollider>(), ["BoxCollider"] = cube.GetComponent<BoxCollider>(),
            ["SphereCollider"] = world.AddComponent<SphereCollider>(), ["MeshCollider"] = cube.AddComponent<MeshCollider>(),
            ["Light"] = world.AddComponent<Light>(), ["Projector"] = world.AddComponent<Projector>(), ["TrailRenderer"] = world.AddComponent<TrailRenderer>(),
            ["CommandBuffer"] = new CommandBuffer(), ["LightmapData"] = new LightmapData(), ["Rigidbody"] = world.AddComponent<Rigidbody>(),
            ["Collision"] = new Collision(), ["Rigidbody2D"] = world.AddComponent<Rigidbody2D>(), ["Collider2D"] = world.AddComponent<BoxCollider2D>(),
            ["BoxCollider2D"] = world.GetComponent<BoxCollider2D>(), ["CircleCollider2D"] = world.AddComponent<CircleCollider2D>(),
            ["RaycastHit2D"] = new RaycastHit2D(), ["BonePhysics"] = world.AddComponent<BonePhysics>(),
        };
        // The indexer overwrites, so a name that is in both tables would keep the sample from this
        // one and raise no error.
        foreach (var (name, sample) in worldSamples) samples[name] = sample;
        // Fails with the names of bound types that have no sample, so a newly bound type cannot go
        // untested. Entries without a C# type have no instances and are left out.
        Assert.Empty(env.Bindings.Types.Where(t => t.Type != null && !samples.ContainsKey(t.Name)).Select(t => t.Name));
        foreach (var t in env.Bindings.Types.Where(t => t.Type != null && samples.ContainsKey(t.Name)))
        {
            // The global it is replaced for each type, so the two loops below must stay inside
            // this iteration.
            env.SetGlobal("it", samples[t.Name]);
            foreach (var n in t.Methods.Keys)
                Assert.True(env.Eval<bool>($"return type(it.{n}) == 'function'"), $"{t.Name}.{n}");
            // Properties may be nil on a bare sample, so the test asks merely that the getter
            // raises no error. The extra parentheses cut pcall's results down to its success flag
            // and drop the value it read.
            foreach (var n in t.Properties.Keys)
                Assert.True(env.Eval<bool>($"return (pcall(function() return it.{n} end))"), $"{t.Name}.{n}");
        }
    }
}
