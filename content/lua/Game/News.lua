-- What the start screen's footer says about the installed content: nothing of its own in the shipped version (the
-- footer keeps its caption); a content update brings its news here.
News = {}

function News.Line()
  return nil
end

return News
