#!/usr/bin/env python3
"""Writes the start screen's 3D title scene (content/assets/scenes/Title.scene.json) and its bounce clip.

Run from the repository root: python3 content/art/make_title_scene.py
Five cubes in the band above the title; each is an interactive state whose animator bounces it when it is tapped.
The camera sits 10 units in front and 5.5 above, looking down on the mirror shelf under the row.
"""
import json, os, sys

sys.path.insert(0, os.path.dirname(__file__))
import make_panels as ui  # the panels' helpers: the tagline is laid out and localised as they are

OUT = os.path.join(os.path.dirname(__file__), "..", "assets", "scenes")
COLOURS = ["#FF6B6B", "#FFC845", "#4CD07D", "#4DA8FF", "#B57BFF"]
# The backdrop's colour in the band the start panel leaves open, so the seams do not show.
BAND = "#262759"


def cube(i, colour, extra=()):
    name = f"Cube{i + 1}"
    path = "TitleRow/" + name
    return {"name": name, "position": [(i - 2) * 1.0, 0, 0], "scale": [0.6, 0.6, 0.6], "components": [
        {"type": "BoxCollider"},
        {"type": "Animator", "fields": {"layers": [{"name": "Base", "states": [{"name": "Bounce", "clip": {"asset": "CubeBounce"}}]}]}},
        {"type": "InteractiveStateRegister", "fields": {"TargetTrigger": {"path": path},
                                                         "Animations": [{"TargetAnimation": {"path": path}, "StateName": "Bounce"}]}},
        # While this cube bounces the tagline steps aside (every cube asks; one bouncing cube is enough to hide it).
        {"type": "AnimationInteractive", "fields": {"HidenList": [{"path": "TitleCanvas/Tagline"}]}},
    ], "children": [
        {"name": "Body", "euler": [-18, 32, 0], "components": [
            {"type": "MeshFilter", "fields": {"mesh": "Cube"}},
            {"type": "MeshRenderer", "fields": {"color": colour}}, *extra]}]}


def mirror_floor():
    """The shelf under the row: it reflects layer 0 (the cubes) and stands on layer 4, which no mirror reflects."""
    return {"name": "MirrorFloor", "layer": 4, "position": [0, -0.4, -0.2], "scale": [5.4, 0.04, 2.6], "components": [
        {"type": "MeshFilter", "fields": {"mesh": "Cube"}},
        {"type": "MeshRenderer", "fields": {"material": {"asset": "MirrorFloor"}, "sortingOrder": -1}},
        {"type": "Mirror", "fields": {"m_TextureSize": 512, "m_ReflectLayers": 1}}]}


def scene():
    cubes = [cube(i, c) for i, c in enumerate(COLOURS[:-1])]
    # The last cube fades as the camera nears it, so one of the row shows see-through.
    cubes.append(cube(len(COLOURS) - 1, COLOURS[-1], [
        {"type": "FadeEffectHandler", "fields": {"FadeOutBegin": 12, "FadeOutEnd": 8, "MinAlpha": 0.5}}]))
    return {"objects": [
        # A floor's reflection shows only from above it: the camera looks down on the shelf. It leaves out the
        # result panel's confetti layer.
        {"name": "TitleCamera", "tag": "MainCamera", "position": [0, 5.5, -10], "components": [
            {"type": "Camera", "fields": {"clearFlags": "SolidColor", "backgroundColor": BAND, "depth": -1,
                                          "cullingMask": ~(1 << ui.CONFETTI_LAYER)}}], "euler": [29.5, 0, 0]},
        {"name": "Interaction", "components": [{"type": "InteractiveHandler"}]},
        {"name": "TitleRow", "position": [0, 3.25, 0], "children": [mirror_floor(), *cubes]},
        # The tagline belongs to the scene so that the cubes' animation components can hide it; the start panel shows
        # this canvas while it is open. It sorts over the panels' canvas.
        ui.node("TitleCanvas", {"type": "RectTransform"}, {"type": "Canvas", "fields": {"sortingOrder": 5}},
                {"type": "CanvasScaler", "fields": {"scaleMode": "ScaleWithScreenSize", "referenceResolution": [540, 960],
                                                    "screenMatchMode": "MatchWidthOrHeight", "matchWidthOrHeight": 1}},
                children=[ui.tr("Tagline", ui.top(372, 500, 40), "Tap groups of two or more", 24, ui.SOFT)]),
    ]}


def bounce():
    """Up and back down in a second, with a squash on landing."""
    return {"length": 1.0, "loop": False, "curves": [
        {"path": "Body", "property": "LocalPosition", "keys": [[0, 0, 0, 0], [0.45, 0, 0.7, 0], [0.85, 0, 0, 0], [1.0, 0, 0, 0]]},
        {"path": "Body", "property": "LocalScale", "keys": [[0, 1, 1, 1], [0.85, 1, 1, 1], [0.92, 1.15, 0.85, 1.15], [1.0, 1, 1, 1]]},
    ]}


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, data in [("Title.scene.json", scene()), ("CubeBounce.anim.json", bounce())]:
        with open(os.path.join(OUT, name), "w") as f:
            json.dump(data, f, indent=1)
            f.write("\n")


if __name__ == "__main__":
    main()
