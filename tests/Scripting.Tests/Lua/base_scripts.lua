-- Checks of the base scripts' value types, run by BaseScriptTest. Each check fails with assert.
local function near(a, b) return math.abs(a - b) < 1e-6 end

-- Vector3
local a, b = Vector3.New(1, 2, 3), Vector3(4, 5, 6)
assert(a + b == Vector3.New(5, 7, 9))
assert(b - a == Vector3.New(3, 3, 3))
assert(a * 2 == Vector3.New(2, 4, 6) and 2 * a == a * 2)
assert(-a == Vector3.New(-1, -2, -3))
assert(Vector3.Dot(a, b) == 32)
assert(Vector3.Cross(Vector3.AxisX(), Vector3.AxisY()) == Vector3.AxisZ())
assert(near(Vector3.New(3, 4, 0):Length(), 5) and near(Vector3.New(0, 0, 9):Normalized().z, 1))
assert(Vector3.Zero():Normalized() == Vector3.Zero())
assert(near(Vector3.Angle(Vector3.AxisX(), Vector3.AxisY()), math.pi / 2))
assert(Vector3.Lerp(a, b, 0.5) == Vector3.New(2.5, 3.5, 4.5))
assert(tostring(a) == "(1, 2, 3)")
local c = a:Clone() c.x = 10 assert(a.x == 1)

-- Vector2 and Vector4
assert(Vector2.New(3, 4):Length() == 5 and Vector2.Dot(Vector2.One(), Vector2.New(2, 3)) == 5)
assert((Vector4.One() * 2):LengthSquared() == 16)

-- Quaternion
local q = Quaternion.FromAxisAngle(Vector3.AxisY(), math.pi / 2)
local v = q * Vector3.AxisX()
assert(near(v.x, 0) and near(v.z, -1), tostring(v))
local back = q:Inverse() * v
assert(near(back.x, 1) and near(back.z, 0))
assert(near((q * q:Conjugate()).w, 1))
local half = Quaternion.Slerp(Quaternion.Identity(), q, 0.5)
assert(near(Quaternion.Angle(Quaternion.Identity(), half), math.pi / 4))
local ypr = Quaternion.FromYawPitchRoll(math.pi / 2, 0, 0)
assert(near(ypr.y, q.y) and near(ypr.w, q.w))

-- Color
local red = Color.Red()
assert(red.a == 1 and Color.New(1, 0, 0).a == 1)
assert(Color.Lerp(Color.Black(), Color.White(), 0.5) == Color.New(0.5, 0.5, 0.5, 1))
assert(Color.FromBytes(255, 0, 0) == red and (red * 0.5).r == 0.5)
assert(Color.New(2, -1, 0.5, 1):Clamped() == Color.New(1, 0, 0.5, 1))

-- Rect
local r = Rect.New(0, 0, 10, 5)
assert(r:Contains(10, 5) and not r:Contains(Vector2.New(11, 1)))
assert(Rect.Overlaps(r, Rect.New(9, 4, 2, 2)) and not Rect.Overlaps(r, Rect.New(10, 0, 1, 1)))
assert(Rect.Intersection(r, Rect.New(5, 2, 10, 10)) == Rect.New(5, 2, 5, 3))
assert(Rect.FromCorners(4, 6, 1, 2) == Rect.New(1, 2, 3, 4))
local cx, cy = r:Center() assert(cx == 5 and cy == 2.5)

return "ok"
