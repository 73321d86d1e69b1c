#!/usr/bin/env python3
"""Writes the sample game's panel descriptions (content/assets/panels/*.bundle/*Panel.prefab.json).

Run from the repository root: python3 content/art/make_panels.py
The canvas is 540 x 960 units; y grows upwards, as the engine's rect transforms do.
Fixed captions are LuaText labels: they show their row of the language sheet and follow language changes.
"""
import csv, json, os

HERE = os.path.dirname(__file__)
OUT = os.path.join(HERE, "..", "assets", "panels")
SHEET = os.path.join(HERE, "..", "localization", "Language_languagetable.csv")
with open(SHEET, encoding="utf-8-sig", newline="") as f:
    TEXT_IDS = {row["English"]: int(row["Id"]) for row in csv.DictReader(f)}
BOLD = "DejaVu Sans:bold"
INK, SOFT, DARK = "#FFFFFF", "#D9D2F2", "#2B1D52"
ACCENT, ACCENT2, GOOD = "#FF8A3D", "#FFC845", "#4CD07D"


def rect(amin=(0, 0), amax=(1, 1), pivot=(0.5, 0.5), pos=(0, 0), size=(0, 0)):
    return {"type": "RectTransform", "fields": {"anchorMin": list(amin), "anchorMax": list(amax), "pivot": list(pivot),
                                                "anchoredPosition": list(pos), "sizeDelta": list(size)}}


def top(y, w, h, x=0):
    """A box centred horizontally (or offset by x), its top y units below the top edge."""
    return rect((0.5, 1), (0.5, 1), (0.5, 1), (x, -y), (w, h))


def centre(x, y, w, h):
    return rect((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (x, y), (w, h))


def fill(inset=0):
    return rect((0, 0), (1, 1), (0.5, 0.5), (0, 0), (-2 * inset, -2 * inset))


def image(color="#FFFFFF", sprite=None, sliced=False, raycast=False):
    f = {"color": color, "raycastTarget": raycast}
    if sprite:
        f["sprite"] = {"asset": sprite}
    if sliced:
        f["type"] = "Sliced"
    return {"type": "Image", "fields": f}


def text(content, size, color=INK, align="MiddleCenter", bold=False, localised=False):
    """A label; a localised one is a LuaText showing the sheet's row whose English text is content."""
    f = {"text": content, "fontSize": size, "color": color, "alignment": align, "raycastTarget": False}
    if bold:
        f["font"] = BOLD
    if localised:
        f["keyLanguage"] = TEXT_IDS[content]
        return {"type": "LuaText", "fields": f}
    return {"type": "Text", "fields": f}


def button():
    return {"type": "Button", "fields": {"transition": "ColorTint", "normalColor": "#FFFFFF",
                                         "highlightedColor": "#F2F2F2", "pressedColor": "#C8C8C8", "fadeDuration": 0.08}}


def node(name, *components, children=(), active=True):
    n = {"name": name}
    if not active:
        n["active"] = False
    n["components"] = list(components)
    if children:
        n["children"] = list(children)
    return n


def label(name, r, content, size, color=INK, align="MiddleCenter", bold=False, localised=False):
    # Centred text is placed by the width of the regular face, so only left-aligned text may be bold.
    return node(name, r, text(content, size, color, align, bold and align != "MiddleCenter", localised))


def tr(name, r, content, size, color=INK, align="MiddleCenter", bold=False):
    """A localised label."""
    return label(name, r, content, size, color, align, bold, localised=True)


def title(name, r, content, size, color=INK, shadow="#1A0F3A99", offset=4):
    """A big centred localised text over a darker copy of itself, a little lower."""
    low = json.loads(json.dumps(r))
    low["fields"]["anchoredPosition"][1] -= offset
    low["fields"]["anchoredPosition"][0] += offset / 2
    return [tr(name + "Shadow", low, content, size, shadow), tr(name, r, content, size, color)]


def back_button(**fields):
    """The back key clicks this button while it is shown (the one shown last first)."""
    return {"type": "BackButton", "fields": fields}


def helper(path):
    """The press look of a big button: it shrinks a little and darkens while held, and greys out when inactive."""
    return {"type": "ButtonHelper", "fields": {"normalState": {"asset": "ButtonNormal"}, "pressedState": {"asset": "ButtonPressed"},
                                               "inactiveState": {"asset": "ButtonInactive"}, "rootTransform": {"path": path},
                                               "transitionSpeed": 12, "transitionOutSpeed": 8}}


def pill_button(path, r, caption, color, size=30, ink=INK, lip="#00000040", extra=(), localised=True):
    """A rounded button with a darker lip under its face; path is its path below the panel's root. A caption the
    script sets is not localised."""
    name = path.split("/")[-1]
    b = button()
    b["fields"]["targetGraphic"] = {"path": path + "/Face"}
    b["fields"]["transition"] = "None"  # the helper gives the press look
    return node(name, r, image(lip, "Pill", sliced=True, raycast=True), b, helper(path), *extra, children=[
        node("Face", rect((0, 0), (1, 1), (0.5, 0.5), (0, 3), (0, -6)), image(color, "Pill", sliced=True),
             children=[label("Label", fill(), caption, size, ink, bold=True, localised=localised)])])


def backdrop():
    return [image("#FFFFFF", "Background", raycast=True)]


def card(name, r, children):
    """A white card and, drawn before it, its soft shadow."""
    shadow = json.loads(json.dumps(r))
    shadow["fields"]["anchoredPosition"][1] -= 10
    shadow["fields"]["sizeDelta"] = [r["fields"]["sizeDelta"][0] + 40, r["fields"]["sizeDelta"][1] + 40]
    return [node(name + "Shadow", shadow, image("#FFFFFFA0", "Shadow", True)),
            node(name, r, image("#FFFFFF", "Round", sliced=True, raycast=True), children=children)]


def dim():
    return node("Dim", fill(), image("#120A2ACC", raycast=True))


def start_panel():
    # The backdrop leaves a band open above the title: the 3D title scene's cubes show through it.
    # The backdrop's picture is content the game loads itself (View/StartPanel.lua, through the content loader), so
    # an update can change it; the panel leaves the two images empty.
    top_part = {"type": "Image", "fields": {"color": "#FFFFFF", "raycastTarget": True,
                                            "type": "Filled", "fillMethod": "Vertical", "fillOrigin": 1, "fillAmount": 160 / 960}}
    # The bottom part stops lower than the card needs, so the cubes' mirror shelf shows through the band too.
    bottom_part = {"type": "Image", "fields": {"color": "#FFFFFF", "raycastTarget": True,
                                               "type": "Filled", "fillMethod": "Vertical", "fillOrigin": 0, "fillAmount": 0.65}}
    # A drag anywhere on the start screen turns the row of cubes (StartPanel.OnDrag).
    return node("StartPanel", fill(), {"type": "DragRecognizer"}, {"type": "UIMyHome"}, children=[
        node("BackdropTop", fill(), top_part),
        node("BackdropBottom", fill(), bottom_part),
        *title("Title", top(262, 520, 130), "Color Pop", 82),
        # the tagline is the title scene's (TitleCanvas/Tagline), so the bouncing cubes can hide it
        *card("Card", top(460, 380, 190), [
            label("LevelLabel", top(22, 340, 40), "Level 1", 30, DARK, bold=True),
            label("Best", top(74, 340, 40), "No best score yet", 26, "#7A6AA8"),
            label("Played", top(124, 340, 44), "No games played yet", 19, "#9A8CC4"),
        ]),
        pill_button("PlayButton", top(690, 300, 92), "Play", ACCENT, 40),
        # the account line (signing in, the player, offline) and the mailbox's gift, filled by the script
        label("Account", top(792, 460, 30), "Signing in…", 19, SOFT),
        pill_button("GiftButton", top(828, 240, 58), "Claim gift", GOOD, 24),
        # the game's clock (server time when the time service answered), filled by the script every second
        label("Clock", top(36, 240, 32, -130), "", 20, SOFT, "MiddleLeft"),
        # shows the other language's name; a click switches to it
        pill_button("LanguageButton", top(24, 132, 56, 184), "中文", "#FFFFFF33", 24),
        # the bonus level on the content server: its download size, the download's progress, then the way out
        pill_button("BonusButton", top(94, 300, 52), "Bonus", "#B57BFF", 20, localised=False),
        # a plain text that a LanguageText keeps in the current language
        node("Footer", rect((0, 0), (1, 0), (0.5, 0), (0, 28), (0, 30)), text("A sample game for gamehost", 18, "#B9B0DA"),
             {"type": "LanguageText", "fields": {"keyLanguage": TEXT_IDS["A sample game for gamehost"]}}),
    ])


def game_panel():
    stat = lambda name, x, caption, value: node(name, top(92, 150, 84, x), image("#FFFFFF22", "Round", True), children=[
        tr("Caption", top(8, 150, 26), caption, 18, SOFT),
        label("Value", top(32, 150, 46), value, 34, INK, bold=True)])
    # Its own canvas with a safe area: on a notched screen the HUD and the board move in from the edges.
    return node("GamePanel", fill(), *backdrop(), {"type": "Canvas"}, {"type": "SafeAreaCanvas"}, children=[
        label("Level", top(26, 300, 44, -100), "Level 1", 32, INK, "MiddleLeft", bold=True),
        node("PauseButton", top(22, 64, 64, 220), image("#FFFFFF33", "Circle", raycast=True), button(), back_button(RemoveOnClick=False),
             children=[node("Icon", fill(8), image("#FFFFFF", "PauseIcon"))]),
        stat("Score", -170, "Score", "0"),
        stat("Goal", 0, "Goal", "1000"),
        stat("Moves", 170, "Moves", "12"),
        node("TimeTrack", top(192, 490, 16), image("#00000055", "Pill", True), children=[
            node("Fill", rect((0, 0), (1, 1), (0, 0.5), (0, 0), (0, 0)), image(ACCENT2, "Pill", True))]),
        # One button for the whole board: the script finds the tile under the pointer.
        node("Board", top(232, 512, 584), image("#1A0F3A88", "Round", True, raycast=True), {"type": "RectMask"},
             {"type": "Button", "fields": {"transition": "None"}}, children=[
            node("TileTemplate", rect((0, 0), (0, 0), (0.5, 0.5), (0, 0), (68, 68)), image("#FFFFFF", "Tile"), active=False),
        ]),
        label("Popup", rect((0.5, 0), (0.5, 0), (0.5, 0.5), (0, 480), (300, 60)), "", 44, INK, bold=True),
        tr("Hint", rect((0, 0), (1, 0), (0.5, 0), (0, 70), (0, 40)), "Bigger groups score much more", 22, SOFT),
        # Out of moves: five more for a watched rewarded ad, once per level.
        node("Offer", fill(), image("#120A2ACC", raycast=True), active=False, children=[
            *card("Card", centre(0, 20, 440, 380), [
                tr("Title", top(34, 400, 56), "Out of moves", 38, DARK, bold=True),
                tr("Text", top(100, 400, 40), "Watch an ad for 5 more moves", 22, "#7A6AA8"),
                pill_button("Offer/Card/WatchButton", top(164, 320, 80), "+5 moves", ACCENT, 32),
                pill_button("Offer/Card/SkipButton", top(266, 320, 72), "No thanks", "#B57BFF", 28),
            ]),
        ]),
    ])


def pause_panel():
    return node("PausePanel", fill(), children=[
        dim(),
        *card("Card", centre(0, 20, 400, 440), [
            tr("Title", top(36, 360, 60), "Paused", 48, DARK, bold=True),
            pill_button("Card/ResumeButton", top(130, 300, 80), "Resume", GOOD, 32, extra=[back_button(RemoveOnClick=True)]),
            pill_button("Card/RestartButton", top(230, 300, 80), "Restart", "#4DA8FF", 32),
            pill_button("Card/HomeButton", top(330, 300, 80), "Home", "#B57BFF", 32),
        ]),
    ])


CONFETTI_LAYER = 30  # only the confetti camera draws this layer
CONFETTI = {"Red": "#FF5A5F", "Yellow": ACCENT2, "Blue": "#4DA6FF", "Green": GOOD}


def scene_node(name, *components, position, layer=None):
    """A scene object outside the canvas, placed in world units."""
    n = {"name": name}
    if layer is not None:
        n["layer"] = layer
    n["position"] = list(position)
    n["components"] = list(components)
    return n


def grey_out(path):
    """A lost level plays the "Lost" state, whose clip ends by greying the button's face (ResultPanel.lua)."""
    return [{"type": "Animator", "fields": {"layers": [{"name": "Base", "states": [{"name": "Lost", "clip": {"asset": "ResultLost"}}]}]}},
            {"type": "UIGray", "fields": {"m_target": {"path": path + "/Face"}}}]


def confetti_system(name, x, speed, last=False):
    """Three quick bursts from just below the camera's view. The last one lives longest, so its callback comes
    once all the particles are gone."""
    ps = {"type": "ParticleSystem", "fields": {"duration": 0.25, "looping": False, "playOnAwake": False, "rateOverTime": 0,
                                               "bursts": [{"time": t, "count": 5} for t in (0, 0.1, 0.2)],
                                               "startLifetime": 1.45 if last else 1.3, "startSpeed": speed, "startSize": 0.09,
                                               "startColor": CONFETTI[name[:-1]], "stopAction": "Callback" if last else "None"}}
    extra = [{"type": "ParticleSystemCallBack"}] if last else []
    return scene_node(name, ps, *extra, position=(x, -1.5, 0), layer=CONFETTI_LAYER)


def confetti():
    """The view shows the texture the rig's camera draws the particles into; the script makes the texture and gives it to both."""
    view = node("ConfettiView", rect((0, 1), (1, 1), (0.5, 1), (0, 0), (0, 280)),
                {"type": "RawImage", "fields": {"color": "#FFFFFF", "raycastTarget": False}}, active=False)
    camera = scene_node("ConfettiCamera", {"type": "Camera", "fields": {
        "orthographic": True, "orthographicSize": 1.4, "clearFlags": "SolidColor", "backgroundColor": "#00000000",
        "cullingMask": 1 << CONFETTI_LAYER, "depth": 10}}, position=(0, 0, -10))
    # Two rounds of the four colours in a row across the view, the speeds alternating.
    systems = [confetti_system(colour + str(i // 4 + 1), round(-2.3 + i * 0.657, 3), 2.8 if i % 2 else 2.1, last=i == 7)
               for i, colour in enumerate(list(CONFETTI) * 2)]
    return [view, node("ConfettiRig", {"type": "UIParticleScale"}, children=[camera, *systems])]


def result_panel():
    stars = [node(f"Star{i + 1}", top(120 if i == 1 else 134, 84 if i == 1 else 68, 84 if i == 1 else 68, (i - 1) * 96),
                  image("#E3DDF5", "Star"), {"type": "ImageTween"}) for i in range(3)]
    return node("ResultPanel", fill(), children=[
        dim(),
        *card("Card", centre(0, 20, 440, 640), [
            tr("Title", top(34, 400, 64), "Level complete!", 42, DARK, bold=True),
            *stars,
            label("Score", top(230, 400, 60), "Score 0", 40, DARK, bold=True),
            node("Best", top(292, 400, 40), text("Best 0", 26, "#7A6AA8"), {"type": "TextTween"}),
            pill_button("Card/NextButton", top(356, 320, 80), "Next level", ACCENT, 32, extra=grey_out("Card/NextButton")),
            pill_button("Card/HomeButton", top(452, 320, 72), "Home", "#B57BFF", 28, extra=[back_button()]),
            pill_button("Card/CopyButton", top(540, 320, 64), "Copy score", "#4DA8FF", 26),
        ]),
        *confetti(),
    ])


STATES = {"ButtonNormal": ([1, 1, 1, 1], 1.0), "ButtonPressed": ([0.78, 0.78, 0.78, 1], 0.94),
          "ButtonInactive": ([0.55, 0.55, 0.6, 1], 1.0)}


def main():
    folder = os.path.join(OUT, "ButtonStates.bundle")
    os.makedirs(folder, exist_ok=True)
    for name, (tint, scale) in STATES.items():
        with open(os.path.join(folder, name + ".data.json"), "w") as f:
            json.dump({"type": "ButtonState", "fields": {"bgColor": tint, "angle": 0, "size": [0, 0], "scale": scale}}, f)
            f.write("\n")
    for name, build in [("Start", start_panel), ("Game", game_panel), ("Pause", pause_panel), ("Result", result_panel)]:
        folder = os.path.join(OUT, name + ".bundle")
        os.makedirs(folder, exist_ok=True)
        with open(os.path.join(folder, name + "Panel.prefab.json"), "w") as f:
            json.dump(build(), f, indent=1)
            f.write("\n")


if __name__ == "__main__":
    main()
