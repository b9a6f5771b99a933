-- The shop: one product bought through the platform SDK's payment (simulated on the desktop); its
-- answer is shown in the lobby's card line.
local Texts = require 'Texts'
local Shop = {}
local Product = { id = 'gift_spring', name = '新春礼包', price = '30', count = '1', rate = '10' }

-- user: the logged-in user; show(text): where the result goes.
function Shop.buy(user, show)
  local param = ZefParam()
  param:put('price', Product.price)
  param:put('productId', Product.id)
  param:put('productName', Product.name)
  param:put('productCount', Product.count)
  param:put('rate', Product.rate)
  param:put('uid', user.uid)
  param:put('serverId', '1')
  param:put('roleId', user.uid)
  param:put('roleName', user.name)
  show(string.format(Texts.payWaiting, Product.name))
  ZefSDK.invoke('pay', param, function(code, msg)
    Log.Debug(string.format('Shop: pay answer %d %s', code, tostring(msg)))
    if code == 1 then show(string.format(Texts.payDone, Product.name, Product.price))
    else show(string.format(Texts.payFailed, code, tostring(msg))) end
  end)
end

return Shop
