local screen = { title = "登录", shown = {} }

function screen.show(text)
  screen.shown[#screen.shown + 1] = text
  main_shown = text
end

return screen
