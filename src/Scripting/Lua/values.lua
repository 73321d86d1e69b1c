-- Value types of the runtime: plain tables with a metatable, copied when they cross into the host.
local sqrt, abs, acos, sin, cos, min, max = math.sqrt, math.abs, math.acos, math.sin, math.cos, math.min, math.max
local setmetatable, rawget, type, format = setmetatable, rawget, type, string.format

local function class(name)
  local T = {}
  T.__index = T
  T.__name = name
  setmetatable(T, { __call = function(_, ...) return T.New(...) end })
  _G[name] = T
  return T
end

-- Vector2 ----------------------------------------------------------------
local V2 = class("Vector2")
function V2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
function V2.__add(a, b) return V2.New(a.x + b.x, a.y + b.y) end
function V2.__sub(a, b) return V2.New(a.x - b.x, a.y - b.y) end
function V2.__mul(a, b)
  if type(a) == "number" then return V2.New(a * b.x, a * b.y) end
  if type(b) == "number" then return V2.New(a.x * b, a.y * b) end
  return V2.New(a.x * b.x, a.y * b.y)
end
function V2.__div(a, d) return V2.New(a.x / d, a.y / d) end
function V2.__unm(a) return V2.New(-a.x, -a.y) end
function V2.__eq(a, b) return a.x == b.x and a.y == b.y end
function V2.__tostring(a) return format("(%.2f, %.2f)", a.x, a.y) end
function V2:Clone() return V2.New(self.x, self.y) end
function V2:Set(x, y) self.x, self.y = x, y; return self end
function V2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function V2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function V2:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return V2.New(self.x / m, self.y / m) end
  return V2.New(0, 0)
end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2.Distance(a, b) return (a - b):Magnitude() end
function V2.Lerp(a, b, t) t = min(max(t, 0), 1); return V2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end

-- Vector3 ----------------------------------------------------------------
local V3 = class("Vector3")
function V3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
function V3.__add(a, b) return V3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
function V3.__sub(a, b) return V3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
function V3.__mul(a, b)
  if type(a) == "number" then return V3.New(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return V3.New(a.x * b, a.y * b, a.z * b) end
  return V3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
function V3.__div(a, d) return V3.New(a.x / d, a.y / d, a.z / d) end
function V3.__unm(a) return V3.New(-a.x, -a.y, -a.z) end
function V3.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
function V3.__tostring(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end
function V3:Clone() return V3.New(self.x, self.y, self.z) end
function V3:Set(x, y, z) self.x, self.y, self.z = x, y, z; return self end
function V3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function V3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function V3:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return V3.New(self.x / m, self.y / m, self.z / m) end
  return V3.New(0, 0, 0)
end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b) return V3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3.Distance(a, b) return (a - b):Magnitude() end
function V3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return V3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
V3.zero = function() return V3.New(0, 0, 0) end
V3.one = function() return V3.New(1, 1, 1) end
V3.up = function() return V3.New(0, 1, 0) end

-- Vector4 ----------------------------------------------------------------
local V4 = class("Vector4")
function V4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
function V4.__add(a, b) return V4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
function V4.__sub(a, b) return V4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
function V4.__mul(a, b)
  if type(a) == "number" then a, b = b, a end
  return V4.New(a.x * b, a.y * b, a.z * b, a.w * b)
end
function V4.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function V4.__tostring(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end
function V4:Clone() return V4.New(self.x, self.y, self.z, self.w) end

-- Quaternion -------------------------------------------------------------
local Q = class("Quaternion")
function Q.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
function Q.__mul(a, b)
  if getmetatable(b) == V3 then
    local x, y, z, w = a.x, a.y, a.z, a.w
    local ix = w * b.x + y * b.z - z * b.y
    local iy = w * b.y + z * b.x - x * b.z
    local iz = w * b.z + x * b.y - y * b.x
    local iw = -x * b.x - y * b.y - z * b.z
    return V3.New(ix * w + iw * -x + iy * -z - iz * -y, iy * w + iw * -y + iz * -x - ix * -z,
      iz * w + iw * -z + ix * -y - iy * -x)
  end
  return Q.New(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y, a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x, a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
function Q.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Q.__tostring(a) return format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end
function Q.Identity() return Q.New(0, 0, 0, 1) end
function Q.AngleAxis(degrees, axis)
  local n = axis:Normalize()
  local half = degrees * math.pi / 360
  local s = sin(half)
  return Q.New(n.x * s, n.y * s, n.z * s, cos(half))
end
function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Q.Angle(a, b)
  local d = min(abs(Q.Dot(a, b)), 1)
  return d > 1 - 1e-6 and 0 or acos(d) * 2 * 180 / math.pi
end
function Q:Clone() return Q.New(self.x, self.y, self.z, self.w) end

-- Color ------------------------------------------------------------------
local C = class("Color")
function C.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
function C.__add(x, y) return C.New(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
function C.__sub(x, y) return C.New(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
function C.__mul(x, y)
  if type(x) == "number" then x, y = y, x end
  if type(y) == "number" then return C.New(x.r * y, x.g * y, x.b * y, x.a * y) end
  return C.New(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
function C.__eq(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
function C.__tostring(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end
function C.Lerp(x, y, t)
  t = min(max(t, 0), 1)
  return C.New(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
function C:Clone() return C.New(self.r, self.g, self.b, self.a) end
C.white = function() return C.New(1, 1, 1, 1) end
C.black = function() return C.New(0, 0, 0, 1) end
C.clear = function() return C.New(0, 0, 0, 0) end

-- Rect -------------------------------------------------------------------
local R = class("Rect")
function R.New(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, R) end
function R.__eq(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
function R.__tostring(r) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end
function R:Contains(p) return p.x >= self.x and p.x < self.x + self.width and p.y >= self.y and p.y < self.y + self.height end
function R:Clone() return R.New(self.x, self.y, self.width, self.height) end
