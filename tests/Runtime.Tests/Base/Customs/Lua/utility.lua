-- UtilProxy's object and type queries and memory gauge, and the global functions.
-- The test sets: live (an entity), gone (destroyed at once), goneAfterFrame (destroyed at the end of a frame),
-- goingThisFrame (its destroy asked for, the frame not over), liveTransform and goneTransform (their transforms), timeBeforeCases (the runtime's clock just before).
local T = ...
local U = UtilProxy
local cases = {}

function cases.liveness_of_engine_objects()
  for _, c in ipairs({
    { "live", live, true, 1 }, { "gone", gone, false, 0 }, { "goneAfterFrame", goneAfterFrame, false, 0 },
    { "liveTransform", liveTransform, true, 1 }, { "goneTransform", goneTransform, false, 0 },
    { "goingThisFrame", goingThisFrame, true, 0 },
    { "nil", nil, false, -1 }, { "number", 3, false, -1 }, { "string", "live", false, -1 }, { "table", {}, false, -1 },
    { "blob", TBinaryData.New(), false, -1 }, { "function", print, false, -1 },
  }) do
    T.eq(U.IsValideObject(c[2]), c[3], "IsValideObject(" .. c[1] .. ")")
    T.eq(U.IsValideUObject(c[2]), c[4], "IsValideUObject(" .. c[1] .. ")")
  end
end

function cases.type_names_as_the_engine_side_sees_them()
  for _, c in ipairs({
    { live, "Entity" }, { gone, "Entity" }, { liveTransform, "Transform" }, { TBinaryData.New(), "TBinaryData" },
    { 1, "Double" }, { "s", "String" }, { true, "Boolean" }, { Vector3.New(1, 2, 3), "Vector3" },
    { {}, "ScriptTable" }, { print, "ScriptFunction" },
  }) do
    T.eq(U.GetType(c[1]), c[2], "GetType of " .. tostring(c[1]))
  end
  T.raises("lua Util.GetType value is null!", U.GetType, nil)
end

function cases.type_tests_against_a_class_and_its_bases()
  for _, c in ipairs({
    { live, "Entity", 0 }, { live, "EngineObject", 1 }, { live, "Object", 1 }, { live, "Component", -1 },
    { live, "entity", -1 }, { gone, "EngineObject", 1 }, { liveTransform, "EngineObject", 1 }, { liveTransform, "Transform", 0 }, { TBinaryData.New(), "TMemoryBufferEx", 1 },
    { TBinaryData.New(), "TBinaryData", 0 }, { 5, "Double", 0 }, { 5, "ValueType", 1 }, { "s", "Int32", -1 },
  }) do
    T.eq(U.IsType(c[1], c[2]), c[3], "IsType(" .. tostring(c[1]) .. ", " .. c[2] .. ")")
  end
  T.raises("lua Util.IsType object value is null!", U.IsType, nil, "Entity")
  T.raises("lua Util.IsType object value is null!", U.IsType, nil, nil)
  T.raises("lua Util.IsType name value is null!", U.IsType, live, nil)
  T.raises("UtilProxy.IsType: parameter 'name' expects a string (got 12)", U.IsType, live, 12)
end

function cases.each_takes_its_exact_argument_count()
  for _, c in ipairs({
    { "IsValideObject", {}, "()", "IsValideObject(any value) -> boolean" },
    { "IsValideObject", { live, live }, "(userdata, userdata)", "IsValideObject(any value) -> boolean" },
    { "IsValideUObject", {}, "()", "IsValideUObject(any value) -> number" },
    { "GetType", { 1, 2 }, "(number, number)", "GetType(any value) -> string" },
    { "IsType", { live }, "(userdata)", "IsType(any value, string name) -> number" },
    { "IsType", { live, "Entity", 1 }, "(userdata, string, number)", "IsType(any value, string name) -> number" },
    { "GetLuaGCSize", { 1 }, "(number)", "GetLuaGCSize() -> number" },
  }) do
    T.raises("UtilProxy." .. c[1] .. ": no overload takes " .. c[3] .. "; overloads: " .. c[4], U[c[1]], unpack(c[2]))
  end
end

function cases.the_memory_gauge_reads_megabytes()
  local kilobytes = math.floor(collectgarbage("count"))
  local megabytes = U.GetLuaGCSize()
  T.eq(math.abs(megabytes - kilobytes / 1024) < 0.01, true, "GetLuaGCSize " .. megabytes .. " against " .. kilobytes .. " KB")
end

function cases.the_clock_counts_seconds_from_the_begin_time()
  local first = U.GetTime()
  T.eq(math.abs(first - timeBeforeCases) < 5, true, "GetTime " .. first .. " against the runtime's " .. timeBeforeCases)
  local later
  repeat later = U.GetTime() until later > first
  T.eq(later - first < 1, true, "it moves on in fractions of a second")
  T.raises("UtilProxy.GetTime: no overload takes (number); overloads: GetTime() -> number", U.GetTime, 1)
end

function cases.global_functions()
  T.eq(CI_GetZoneID(), 20001, "CI_GetZoneID()")
  T.eq(CI_GetZoneID("ignored", 1, {}), 20001, "CI_GetZoneID with arguments")
  T.eq(IS_EDITOR_PLAYING(), false, "IS_EDITOR_PLAYING()")
  T.eq(IS_EDITOR_PLAYING(true), false, "IS_EDITOR_PLAYING with an argument")
end

return cases
