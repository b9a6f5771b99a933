-- The demo map scene: a camera over the ground, the block layer (drawn by Block, shown or hidden by a
-- button), the markers where the map editor put them, and the player walking the path finder's
-- waypoints to a point clicked on the ground, or straight ahead while the joystick (bottom left) is held.
-- A label shows while the player stands in the safety area.
--   MapScene.attach(lobbyRoot)  the lobby's "进入地图" button (the lobby hides while the map is open)
--   MapScene.open()             opens the map (a no-op while it is open or loading)
--   MapScene.close()            back to the lobby
--   MapScene.walkTo(x, z)       the player walks to a world point; false when no path leads there
--   MapScene.steer(direction)   the joystick's direction (a Vector2; zero stops the player)
--   MapScene.update(dt)         every frame, from the main script's Update
--   MapScene.addMarkers(list)   markers a newer resource version brought ({type, typeId, x, z, yRotation})
local astar = require 'astar'
local Screens = require 'Screens'
local Texts = require 'Texts'
local MapScene = {}

local MapPath = 'Map/demo_map.txt'
local Speed = 3.0            -- world units a second
local BirthPoint = ObjType['出生点']

local lobbyRoot   -- the lobby's root object, hidden while the map is open
local loading = false
local scene       -- the open scene's parts; nil while closed
local news = {}   -- markers added while the game runs, placed with the map's own

local function find(root, path)
  local node = root.Transform:Find(path)
  return node and node.SceneObject
end

local function cellOf(x, z)
  return math.floor(x / Block.SCALE), math.floor(z / Block.SCALE)
end

local function showBlocksLabel()
  scene.blocksLabel.Value = scene.blocks.ActiveSelf and Texts.blocksOn or Texts.blocksOff
end

local function toggleBlocks()
  if not scene then return end
  scene.blocks:SetActive(not scene.blocks.ActiveSelf)
  showBlocksLabel()
end

local function placeMarker(root, type, typeId, x, z, yRotation)
  local obj = SceneObject.Instantiate(find(root, 'MarkerTemplate'), find(root, 'Markers').Transform)
  obj:SetActive(true)
  obj.Transform.LocalPosition = Vector3(x, 0, z)
  local info = obj:GetComponent('ObjInfo')
  info.Type, info.TypeId, info.YRotation = type, typeId, yRotation
  info:Init()
  return obj
end

local function placeNews(root, from)
  for i = from, #news do
    local m = news[i]
    placeMarker(root, m.type, m.typeId, m.x, m.z, m.yRotation or 0).Name = 'news_' .. i
  end
end

-- Each marker of the map file as an ObjInfo (named after its design-table row, showing its model).
local function placeMarkers(root, doc)
  local birth
  local markers = doc.Markers
  for i = 0, #markers - 1 do
    local m = markers[i]
    placeMarker(root, m.Type, m.TypeId, m.X, m.Z, m.YRotation)
    if m.Type == BirthPoint and not birth then birth = Vector3(m.X, 0, m.Z) end
  end
  placeNews(root, 1)
  return birth
end

local function known(m)
  for _, n in ipairs(news) do
    if n.type == m.type and n.typeId == m.typeId and n.x == m.x and n.z == m.z then return true end
  end
  return false
end

-- The same version's news may come twice (the lobby built again, then its hot update): once each.
function MapScene.addMarkers(list)
  local from = #news + 1
  for _, m in ipairs(list) do
    if not known(m) then news[#news + 1] = m end
  end
  if scene then placeNews(scene.root, from) end
end

-- The camera looks down on the whole map from its near side.
local function placeCamera(camera, width, depth)
  local t = camera.Transform
  t.Position = Vector3(width / 2, depth * 1.2, -depth * 0.25)
  t.LocalEulerAngles = Vector3(60, 0, 0)
end

local function onGroundClick(_, event)
  if not scene then return end
  local p = event.Position
  local ray = scene.camera:ScreenPointToRay(Vector3(p.X, p.Y, 0))
  local hit, record = Physics.Raycast(ray, 1000, scene.groundMask)
  if hit then MapScene.walkTo(record.Point.X, record.Point.Z) end
end

local function build(template)
  local doc = MapDocument.LoadPacked(MapPath)
  if not doc then
    Log.Error('MapScene: no map ' .. MapPath)
    return
  end
  astar.load(MapPath)
  local root = template:Instantiate()
  root.Name = 'MapScene'
  local width, depth = doc.Width * Block.SCALE, doc.Height * Block.SCALE

  local ground = find(root, 'Ground')
  ground.Transform.LocalPosition = Vector3(width / 2, 0, depth / 2)
  ground.Transform.LocalScale = Vector3(width / 10, 1, depth / 10)
  ground:GetComponent('MeshRenderer').SharedMaterial.MainTextureScale = Vector2(doc.Width / 4, doc.Height / 4)

  local blocks = find(root, 'Block')
  local block = blocks:GetComponent('Block')
  block._width, block._height = doc.Width, doc.Height
  block:CreateBlocksRender(doc:ValueList())

  local birth = placeMarkers(root, doc)
  local start = birth or Vector3(width / 2, 0, depth / 2)
  if astar.isBlock(start.X, start.Z) then
    local x, z = astar.nearest(start.X, start.Z)
    start = Vector3(x, 0, z)
  end
  local player = Resources.Load('Model/player'):Instantiate(find(root, 'Player').Transform)
  player.Name = 'player'
  player.Transform.Position = Vector3(start.X, 0, start.Z)

  local camera = find(root, 'MapCamera'):GetComponent('Camera')
  placeCamera(camera, width, depth)

  scene = {
    root = root, camera = camera, player = player, path = {}, blocks = blocks,
    groundMask = Layers.Mask(ground.Layer), target = find(root, 'Target'),
    dots = {}, dotParent = find(root, 'Waypoints').Transform, dotProto = find(root, 'Waypoint'),
    blocksLabel = find(root, 'Hud/btn_blocks/Text'):GetComponent('Text'),
    status = find(root, 'Hud/Text_status'):GetComponent('Text'),
    safe = find(root, 'Hud/Text_safe'),
  }
  find(root, 'Hud/Text_safe'):GetComponent('Text').Value = Texts.safety
  Screens.label(root, Texts.labels.map)
  showBlocksLabel()
  UIEventListener.Get(find(root, 'Hud/image_ground')).onClickData = onGroundClick
  find(root, 'Hud/btn_blocks'):GetComponent('Button').OnClick:AddListener(toggleBlocks)
  find(root, 'Hud/btn_back'):GetComponent('Button').OnClick:AddListener(MapScene.close)
  local pad = find(root, 'Hud/Joystick')
  local stick = pad:GetComponent('ScrollCircle')
  stick:Init(find(pad, 'Disc'), find(pad, 'Knob'), 1, 0)
  stick:SetChangeCallback(MapScene.steer)
  if lobbyRoot then lobbyRoot:SetActive(false) end
  MapScene.update(0)
  Log.Debug(string.format('MapScene open: %s, %d x %d cells, %d markers', MapPath, doc.Width, doc.Height, #doc.Markers))
end

function MapScene.attach(root)
  lobbyRoot = root
  LuaCallCSharpUtil.LoadAsset('ui/mapentry', function(template, path)
    if template == nil then Log.Error('MapScene: no template ' .. tostring(path)) return end
    local entry = template:Instantiate(root.Transform)
    entry.Name = 'MapEntry'
    Screens.label(entry, Texts.labels.mapEntry)
    find(entry, 'btn_map'):GetComponent('Button').OnClick:AddListener(MapScene.open)
  end, 0)
end

function MapScene.open()
  if scene or loading then return end
  loading = true
  LuaCallCSharpUtil.LoadAsset('ui/mapscene', function(template, path)
    loading = false
    if template == nil then Log.Error('MapScene: no template ' .. tostring(path)) return end
    if not scene then build(template) end
  end, 0)
end

function MapScene.close()
  if not scene then return end
  EngineObject.Destroy(scene.root)
  scene = nil
  if lobbyRoot then lobbyRoot:SetActive(true) end
  Log.Debug('MapScene closed')
end

function MapScene.isOpen()
  return scene ~= nil
end

-- A small mark on each waypoint but the last (the target's own mark), gone as the player reaches it.
local function markWaypoints()
  for _, dot in ipairs(scene.dots) do EngineObject.Destroy(dot) end
  scene.dots = {}
  for i = 1, #scene.path - 1 do
    local p = scene.path[i]
    local dot = SceneObject.Instantiate(scene.dotProto, scene.dotParent)
    dot.Transform.Position = Vector3(p.X, 0.12, p.Z)
    dot:SetActive(true)
    scene.dots[i] = dot
  end
end

-- The joystick's direction (screen right is +x, up is +z) as a step of whole cells, one of eight.
local function stepOf(dx, dz)
  local function axis(v) return v > 0.38 and 1 or (v < -0.38 and -1 or 0) end
  return axis(dx), axis(dz)
end

-- The joystick held: the player walks straight in its direction as far as the cells are free; let go, it stops.
function MapScene.steer(direction)
  if not scene then return end
  local sx, sz = stepOf(direction.X, direction.Y)
  scene.stick = (sx ~= 0 or sz ~= 0) and { sx, sz } or nil
  if not scene.stick then
    scene.path = {}
    markWaypoints()
  end
  scene.target:SetActive(false)
end

local function pushStick()
  local at = scene.player.Transform.Position
  local x, z = astar.joystick(at.X, at.Z, scene.stick[1], scene.stick[2])
  scene.path = { Vector3(x, 0, z) }
end

function MapScene.walkTo(x, z)
  if not scene then return false end
  if astar.isBlock(x, z) then x, z = astar.nearest(x, z) end
  local at = scene.player.Transform.Position
  local cells = astar.findPath(at.X, at.Z, x, z)
  if not cells then
    scene.path = {}
    markWaypoints()
    scene.target:SetActive(false)
    return false
  end
  local points = {}
  for i = 1, #cells, 2 do points[#points + 1] = Block.GetVector3Pos(cells[i], cells[i + 1]) end
  scene.path = points
  markWaypoints()
  local goal = points[#points]
  scene.target.Transform.Position = Vector3(goal.X, 0.12, goal.Z)
  scene.target:SetActive(true)
  Log.Debug(string.format('MapScene: walking to cell (%d, %d) by %d waypoints', cells[#cells - 1], cells[#cells], #points))
  return true
end

-- Moves the player along the waypoints at its speed, turning it to face where it goes.
local function walk(dt)
  local t = scene.player.Transform
  local pos = t.Position
  local budget = Speed * dt
  while budget > 0 and scene.path[1] do
    local goal = scene.path[1]
    local dx, dz = goal.X - pos.X, goal.Z - pos.Z
    local d = math.sqrt(dx * dx + dz * dz)
    if d > 1e-4 then t.LocalEulerAngles = Vector3(0, math.deg(math.atan(dx, dz)), 0) end
    if d <= budget then
      pos = Vector3(goal.X, 0, goal.Z)
      table.remove(scene.path, 1)
      if scene.dots[1] then EngineObject.Destroy(table.remove(scene.dots, 1)) end
      budget = budget - d
    else
      pos = Vector3(pos.X + dx / d * budget, 0, pos.Z + dz / d * budget)
      budget = 0
    end
  end
  t.Position = pos
  if not scene.path[1] then scene.target:SetActive(false) end
  return pos
end

function MapScene.update(dt)
  if not scene then return end
  if scene.stick then pushStick() end
  local pos = walk(dt)
  scene.safe:SetActive(astar.isSafetyArea(pos.X, pos.Z))
  local c, r = cellOf(pos.X, pos.Z)
  local goal = scene.path[#scene.path]
  if goal then
    local gc, gr = cellOf(goal.X, goal.Z)
    scene.status.Value = string.format(Texts.mapWalking, c, r, gc, gr, #scene.path)
  else
    scene.status.Value = string.format(Texts.mapIdle, c, r)
  end
end

return MapScene
