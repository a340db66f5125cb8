-- 32-bit operations with the results of the classic "bit" module: every result is a signed 32-bit integer.
local math_type, floor, tointeger = math.type, math.floor, math.tointeger

local function norm(x)
  if math_type(x) ~= "integer" then
    local n = tonumber(x)
    if n == nil then
      error("bad argument to bit operation (number expected, got " .. type(x) .. ")", 3)
    end
    x = tointeger(n) or floor(n + 0.5)
  end
  x = x & 0xFFFFFFFF
  if x >= 0x80000000 then
    x = x - 0x100000000
  end
  return x
end

local bit = {}

function bit.tobit(x) return norm(x) end

function bit.bnot(x) return norm(~norm(x)) end

function bit.band(x, ...)
  local r = norm(x)
  for i = 1, select("#", ...) do r = r & norm((select(i, ...))) end
  return norm(r)
end

function bit.bor(x, ...)
  local r = norm(x)
  for i = 1, select("#", ...) do r = r | norm((select(i, ...))) end
  return norm(r)
end

function bit.bxor(x, ...)
  local r = norm(x)
  for i = 1, select("#", ...) do r = r ~ norm((select(i, ...))) end
  return norm(r)
end

function bit.lshift(x, n) return norm(norm(x) << (norm(n) & 31)) end

function bit.rshift(x, n) return norm((norm(x) & 0xFFFFFFFF) >> (norm(n) & 31)) end

function bit.arshift(x, n)
  local v, s = norm(x), norm(n) & 31
  if v < 0 then
    return norm(~((~v) >> s))
  end
  return v >> s
end

function bit.rol(x, n)
  local v, s = norm(x) & 0xFFFFFFFF, norm(n) & 31
  return norm((v << s) | (v >> (32 - s)))
end

function bit.ror(x, n)
  local v, s = norm(x) & 0xFFFFFFFF, norm(n) & 31
  return norm((v >> s) | (v << (32 - s)))
end

function bit.bswap(x)
  local v = norm(x) & 0xFFFFFFFF
  return norm(((v & 0xFF) << 24) | ((v & 0xFF00) << 8) | ((v >> 8) & 0xFF00) | (v >> 24))
end

-- tohex(x [, n]): n hexadecimal digits (default 8) of the low bits; a negative n gives upper case.
function bit.tohex(x, n)
  n = n == nil and 8 or norm(n)
  local upper = n < 0
  if upper then n = -n end
  if n > 8 then n = 8 end
  local s = string.format(upper and "%08X" or "%08x", norm(x) & 0xFFFFFFFF)
  return s:sub(9 - n)
end

return bit
