-- F1's frame rate overlay: its ping line reads milliseconds while the native client is connected and "offline"
-- while it is not, never the -1 its client reports then. Run with `game --test content`.

local function label(name)
  local root = UIStage.Current.Root
  return root ~= nil and root:GetChild(name) or nil
end

test("the overlay's ping line says offline without a connection, else the milliseconds", function()
  wait_until(function() return logged("demo title: the title screen is up") end, 900, "the title")
  press("F1")
  -- The component counts once a second; the log gets the overlay's numbers every five.
  wait_until(function() return logged("demo: frame rate ") end, 600, "the overlay's log line")
  local own, offline = label("ping"), label("ping offline")
  expect(own).to_be_truthy()
  expect(offline).to_be_truthy()
  -- Another program may run the game server on this machine: either way one line shows, and it is never -1.
  local shown = own.Visible and own or offline
  expect(own.Visible ~= offline.Visible).to_be_truthy()
  expect(shown.Text:find("-1", 1, true)).to_be_falsy()
  if offline.Visible then
    expect(offline.Text).to_equal("Ping: offline")
    expect(logged("ping offline")).to_be_truthy()
  else
    expect(shown.Text:match("^Ping:%d+$")).to_be_truthy()
  end
  expect(logged("-1 ms")).to_be_falsy()
  press("F1")
  expect(label("ping offline")).to_be_falsy()
end)
