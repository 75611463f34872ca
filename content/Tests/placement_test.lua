-- The parts puzzle's tray: every part's button holds its whole name, clear of the button's frame. Run with
-- `game --test content`.

test("each tray button's name fits inside the button with room on both sides", function()
  wait_until(function() return logged("demo title: the title screen is up") end, 900, "the title")
  press("D6")
  wait_until(function() return logged("demo: the tray holds 4 parts") end, 600, "the tray")
  step(2)
  for _, part in ipairs(require("demo/placement").parts()) do
    local button = part.image.button
    -- The frame's rounded border takes about a twelfth of the width on each side.
    expect({ part.name, button.TitleText.TextSize.x <= 0.85 * button.Width }).to_equal({ part.name, true })
  end
end)
