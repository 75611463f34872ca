-- The character in skin parts beside Blocky in the hall: it comes in dressed, its parts follow its skeleton, and the
-- part keys change, take off and tint them. Run with `game --test content`.

local ID = 0

local function part_name(part)
  local skin = SkinManager.getSkin(ID, part)
  return skin ~= nil and skin.Name or nil
end

-- The skeleton transform the part's first skinned mesh is bound to, found under the part's hierarchy.
local function first_bone(part)
  local function find(t)
    local renderer = t.Entity:Get(SkinnedRenderer)
    if renderer ~= nil then return renderer:BoneOfSlot(0) end
    for i = 0, t.ChildCount - 1 do
      local bone = find(t:GetChild(i))
      if bone ~= nil then return bone end
    end
    return nil
  end
  return find(SkinManager.getSkin(ID, part).Transform)
end

test("the hall's skin character comes in dressed, its parts bound to its skeleton", function()
  wait_until(function() return logged("demo title: the title screen is up") end, 900, "the title")
  press("Tab")
  wait_until(function() return logged("demo: placed Orb") end, 900, "the test bench")
  step(30)
  press("Tab")
  wait_until(function() return logged("demo: skins: dressed SkinRig") end, 900, "the skin character")
  wait_until(function() return part_name("Weapon") ~= nil and part_name("Body") ~= nil end, 300, "its parts")
  expect(part_name("Hat")).to_equal("Hat_Cap")
  expect(part_name("Body")).to_equal("Body_Shirt")
  local rig = SkinManager.getSkin(ID, "Body").Transform.Parent.Entity
  expect(rig.Name).to_equal("SkinRig")
  -- The shirt's first bone is the skeleton's, not the shirt's own copy.
  expect(first_bone("Body").Entity.Name).to_equal("Hips")
  expect(first_bone("Body").Parent.Entity.Name).to_equal("SkinRig")
  step(30)
end)

test("H changes the hat, J twice takes the held item off, K tints the body", function()
  press("H")
  wait_until(function() return part_name("Hat") == "Hat_Crown" end, 300, "the crown")
  press("J")
  step(2)
  press("J")
  step(2)
  wait_until(function() return logged("demo: skins: Weapon off") end, 60, "the held item off")
  step(5)
  expect(part_name("Weapon")).to_equal(nil)
  press("K")
  step(2)
  expect(logged("demo: skins: body tint 1")).to_be_truthy()
end)
