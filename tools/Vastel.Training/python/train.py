"""Trains one network on a dataset folder written by the C# dataset command and exports it to ONNX.

    python3 train.py --net sheet --data DIR --out sheet.onnx [--minutes 10] [--seed 1] [--threads 8] [--members 2]

Besides the model it writes check_inputs.npy, check_outputs.npy and train.json to the data folder: a few inputs and what torch
gives for them, so that the C# side can run the same inputs through ONNX Runtime and compare.
"""
import argparse
import json
import math
import os
import subprocess
import sys
import time


def default_threads():
    return max(1, (os.cpu_count() or 2) // 2)


def set_threads_before_torch(argv):
    """Gives OpenMP the run's thread count (--threads) before torch loads.

    torch.set_num_threads would do it too, but torch then applies that count again in every OpenMP thread that starts
    later, rebuilding its second thread pool (six new threads at 7) on the new thread's first operation. oneDNN's
    bfloat16 kernels ask for smaller teams now and then (6 threads of 7), which retires an OpenMP thread that the next
    full team starts afresh: at 5, 7, 9 or 10 threads that happened many times a step, the element-wise operations
    after a backward pass took 8 ms each instead of 0.1, and a foot-network step 207 ms on 7 pinned cores against
    148 ms at 6 threads. Read from the environment, the count costs a new thread nothing: 158 ms at 7."""
    # Read as main() reads it; a malformed value is left for main's parser to refuse.
    pre = argparse.ArgumentParser(add_help=False)
    pre.add_argument("--threads", default=str(default_threads()))
    os.environ["OMP_NUM_THREADS"] = pre.parse_known_args(argv)[0].threads


if __name__ == "__main__":
    set_threads_before_torch(sys.argv[1:])

import numpy as np
import onnx
import torch
import torch.nn.functional as F
from onnx import TensorProto, helper, numpy_helper

import nets

# Heat-map peak widths, in output cells. The app blurs every map (11 x 11, sigma 3) before reading the peak
# value as the score, and counts a corner as visible above 0.6. A perfect Gaussian of width s keeps s^2 / (s^2 + 9)
# of its height through that blur: 0.74 at 5, which left a doubtful visible corner just under 0.6 and the sheet
# missed; 0.80 at 6. Broader still (7) found every sheet but reported sheets on pale floors with no sheet at all.
SHEET_SIGMA = nets.SHEET_PEAK
CORNER_SIGMA = 3.0
# The sheet's edge maps (line_loss) weigh this much beside its heat maps, and within them the per-cell likelihood
# weighs LIKELIHOOD_WEIGHT beside the corners placed by the fitted lines (in cells).
LINE_WEIGHT = 0.002
LIKELIHOOD_WEIGHT = 0.5
# Point flags: 1 seen, 0.5 hidden under the foot or leg, 0 off the map or absent; both of the first two are in the map.
IN_MAP = 0.25
SEEN = 0.75
# Hidden points (flag 0.5) weigh this many times a seen one in the sheet's heat-map loss, and a window whose corner
# is hidden as many times one that is seen in the refiner's.
HIDDEN_WEIGHT = 4.0
# The foot's coordinate distributions (nets.BinnedFootNet) beside the L1 on what is read from them. At 0.5 a trained
# network's cross-entropy on crops of its own set was about 1 nat a cell and its L1 about 0.02; 1.5 solved more feet,
# 4 more still, and 10 fewer again.
FOOT_BIN_WEIGHT = 4.0
# Networks exported as the mean of several trained apart (nets.Ensemble), side by side in processes of their own that
# share the threads and the time budget. One sheet network runs in a tenth of its latency budget, and two of them
# place the hidden corner closer than one.
MEMBERS = {"sheet": 2}
# Peak learning rates other than the 0.003 every other network trains at. The foot network placed more held-out feet
# within the pose limits at each doubling, with the segmentation level: 65.3, 67.6 and 68.5 % of 1728 at 0.003, 0.006
# and 0.012, the last step a small one.
LEARNING_RATE = {"footpose": 1.2e-2}
# The photometric changes' ranges: the factors of white balance per channel, exposure and contrast, and the largest
# added noise in levels. With the foot network's narrower ones it placed 2.0 points more held-out feet within the
# pose limits (80.9 against 78.9 % over eight seeds) and 3.7 fewer of the shifted set's; with no changes at all the
# plain gain had been as large and the shifted loss nine points.
PHOTOMETRIC = ((0.82, 1.18), (0.7, 1.3), (0.75, 1.25), 6.0)
PHOTOMETRIC_OF = {"footpose": ((0.9, 1.1), (0.85, 1.15), (0.88, 1.12), 3.0)}
# Networks whose file stores its weights in half precision, each behind a Cast to float32 that ONNX Runtime folds
# when it loads the file: the run itself stays float32. The foot network's deep stages take it past 5 MB otherwise.
HALF_PRECISION_FILES = {"footpose"}


def gaussian_maps(points, h, w, sigma):
    """points: [B, K, 3] (x, y, flag) in cells -> [B, K, h, w] maps with peak 1 at each point in the map, seen
    (flag 1) or hidden under the foot or leg (0.5); none where the flag is 0 (off the map or absent). A hidden point
    is drawn where it lies: silence there was never learnt (the map kept a peak on the leg's edge, which pulled the
    pose), while the seen points fix where a hidden one must be."""
    ys = torch.arange(h, dtype=torch.float32).view(1, 1, h, 1)
    xs = torch.arange(w, dtype=torch.float32).view(1, 1, 1, w)
    x = points[..., 0].unsqueeze(-1).unsqueeze(-1)
    y = points[..., 1].unsqueeze(-1).unsqueeze(-1)
    v = points[..., 2].unsqueeze(-1).unsqueeze(-1)
    return torch.exp(-((xs - x) ** 2 + (ys - y) ** 2) / (2 * sigma * sigma)) * (v > IN_MAP).float()


def hidden_weights(flags):
    """Per point flag, 1 for a seen or absent point and HIDDEN_WEIGHT for one hidden under the foot or leg."""
    return 1.0 + (HIDDEN_WEIGHT - 1.0) * ((flags > IN_MAP) & (flags < SEEN)).float()


def heat_loss(pred, target, per_map=1.0):
    """Per image: squared error weighted towards the peaks, so the few foreground cells are not drowned by the
    background; `per_map` ([B, K, 1, 1]) weighs whole maps."""
    return ((pred - target) ** 2 * (1.0 + 20.0 * target) * per_map).mean(dim=(1, 2, 3))


def edge_distances(points, h, w):
    """Per cell the signed distance, in cells, to each of the sheet's edge lines through two labelled corners
    ([B, 4, h, w]), and whether the frame has them ([B]): not a frame without a sheet or with a corner unplaced."""
    ys = torch.arange(h, dtype=torch.float32).view(1, h, 1)
    xs = torch.arange(w, dtype=torch.float32).view(1, 1, w)
    corners = points[:, :4, :2]
    valid = ((points[:, :, 2].sum(1) > IN_MAP) & (corners.abs().sum((1, 2)) > 0)).float()
    distances = []
    for a, b in nets.SHEET_EDGES:
        pa, d = corners[:, a], corners[:, b] - corners[:, a]
        length = d.norm(dim=1).clamp(min=1e-3)
        distances.append((d[:, 0, None, None] * (ys - pa[:, 1, None, None]) - d[:, 1, None, None] * (xs - pa[:, 0, None, None])) / length[:, None, None])
    return torch.stack(distances, 1), valid


def line_loss(model, aux, points):
    """The edge maps that place the corners (nets.SheetNet): per cell a Laplace likelihood of the distance to each
    edge line with the network's own spread, so that it says where it is sure, and the corners where the fitted
    lines meet against the labelled ones, hidden corners weighing HIDDEN_WEIGHT times as much."""
    target, valid = edge_distances(points, nets.MAP_H, nets.MAP_W)
    corners, distance, log_spread = model.lines(aux)
    spread = log_spread.clamp(*nets.LOG_SPREAD)
    likelihood = ((distance - target / nets.LINE_UNIT).abs() * torch.exp(-spread) + spread).mean((1, 2, 3))
    flags = points[:, :4, 2]
    weight = (flags > IN_MAP).float() * hidden_weights(flags)
    error = F.smooth_l1_loss(corners, points[:, :4, :2], reduction="none", beta=1.0).sum(-1).clamp(max=20.0)
    placed = (error * weight).sum(1) / weight.sum(1).clamp(min=1)
    return ((LIKELIHOOD_WEIGHT * likelihood + placed) * valid).sum() / valid.sum().clamp(min=1)


def focal(pred, target, alpha=2.0, beta=4.0):
    """CenterNet focal loss on probabilities with soft (Gaussian) negatives."""
    pred = pred.clamp(1e-4, 1 - 1e-4)
    pos = target.eq(1).float()
    neg = 1 - pos
    pos_loss = torch.log(pred) * (1 - pred) ** alpha * pos
    neg_loss = torch.log(1 - pred) * pred ** alpha * (1 - target) ** beta * neg
    n = pos.sum().clamp(min=1)
    return -(pos_loss.sum() + neg_loss.sum()) / n


def augment(x, ranges=PHOTOMETRIC):
    """Photometric changes a camera makes that the renderer draws from narrower ranges: white balance and exposure
    per image, contrast, a little extra sensor noise and now and then a soft blur. x: [B, H, W, 3] floats 0..255.
    Nothing geometric: a mirrored image would swap left and right feet and the sheet's point order."""
    b = x.shape[0]
    balance, exposure, spread, most_noise = ranges
    gain = torch.empty(b, 1, 1, 3).uniform_(*balance) * torch.empty(b, 1, 1, 1).uniform_(*exposure)
    mean = x.mean(dim=(1, 2, 3), keepdim=True)
    contrast = torch.empty(b, 1, 1, 1).uniform_(*spread)
    x = ((x - mean) * contrast + mean) * gain
    blur = torch.rand(b) < 0.2
    if blur.any():
        y = x[blur].permute(0, 3, 1, 2)
        y = F.avg_pool2d(F.pad(y, (1, 1, 1, 1), mode="replicate"), 3, 1)
        x[blur] = y.permute(0, 2, 3, 1)
    sigma = torch.empty(b, 1, 1, 1).uniform_(0.0, most_noise)
    x = x + torch.randn_like(x) * sigma
    return x.clamp(0.0, 255.0)


def paste_ellipse(image, donor, centre, radii, turn):
    """Pastes `donor` ([H, W, 3], rolled by a random amount) over `image` inside the ellipse of half-axes `radii`
    (x then y before the turn, pixels) turned by `turn` about `centre`; returns the result and the cover [H, W, 1]."""
    h, w, _ = image.shape
    ys = torch.arange(h, dtype=torch.float32).view(h, 1)
    xs = torch.arange(w, dtype=torch.float32).view(1, w)
    dx, dy = xs - centre[0], ys - centre[1]
    u = (dx * torch.cos(turn) + dy * torch.sin(turn)) / radii[0]
    v = (-dx * torch.sin(turn) + dy * torch.cos(turn)) / radii[1]
    # A soft rim of about a pixel, as a rendered edge has.
    cover = ((1.0 - (u * u + v * v)) * radii.min() * 0.5).clamp(0.0, 1.0).unsqueeze(-1)
    donor = donor.roll((int(torch.randint(h, ())), int(torch.randint(w, ()))), (0, 1))
    return image * (1 - cover) + donor * cover, cover


# One sheet frame in two gets a made-up occluder over one of its seen corners: a tilted ellipse filled with another
# frame of the batch. Corners hidden under a foot are a quarter of the frames, and a network places them about twice
# as far off on new frames as on its own; covering seen corners multiplies the cases it learns them from.
OCCLUDE_RATE = 0.5


def occlude(x, y):
    """x: [B, H, W, 3] floats, y: [B, 8, 3] points in cells (half the input's pixels). Returns both with an ellipse
    pasted over one seen corner of some sheet frames and the points under it flagged hidden (0.5)."""
    b, h, w, _ = x.shape
    x, y = x.clone(), y.clone()
    donors = torch.randperm(b)
    for i in range(b):
        seen = (y[i, :4, 2] > SEEN).nonzero().flatten()
        if len(seen) == 0 or torch.rand(()) >= OCCLUDE_RATE:
            continue
        c = seen[torch.randint(len(seen), ())]
        r = torch.empty(2).uniform_(8.0, 36.0)
        centre = y[i, c, :2] * 2.0 + 0.5 + (torch.rand(2) * 2.0 - 1.0) * 0.6 * r.min()
        x[i], alpha = paste_ellipse(x[i], x[donors[i]], centre, r, torch.rand(()) * math.pi)
        for k in range(8):
            if y[i, k, 2] > SEEN:
                px, py = y[i, k, 0] * 2.0 + 0.5, y[i, k, 1] * 2.0 + 0.5
                ix, iy = int(px.clamp(0, w - 1)), int(py.clamp(0, h - 1))
                if alpha[iy, ix, 0] > 0.5:
                    y[i, k, 2] = 0.5
    return x, y


# The corner refiner sees half the windows of a seen corner with the edge of a made-up foot or leg across them. Where
# the sheet's edge runs under a foot, the window shows a corner-like meeting of the two edges that the refiner took
# for the corner; covering seen corners multiplies the hidden windows it learns silence from (one in eighteen of the
# rendered ones), and an edge passing beside the corner teaches it to answer there all the same.
CORNER_OCCLUDE_RATE = 0.5


def occlude_corner(x, y):
    """x: [B, 96, 96, 3] floats, y: [B, 3] the window's corner (column, row, flag). Returns both with a large tilted
    ellipse pasted across some windows of a seen corner; where it covers the corner, the corner is flagged hidden."""
    b, h, w, _ = x.shape
    x, y = x.clone(), y.clone()
    # Filled from windows without a corner: a corner shown inside the made-up foot would be one taught unanswered.
    empty = (y[:, 2] <= IN_MAP).nonzero().flatten()
    for i in range(b):
        if len(empty) == 0 or y[i, 2] <= SEEN or torch.rand(()) >= CORNER_OCCLUDE_RATE:
            continue
        r = torch.stack([torch.empty(()).uniform_(40.0, 160.0), torch.empty(()).uniform_(20.0, 70.0)])
        # The rim passes within about the smaller half-axis of the corner, on either side of it.
        a = torch.rand(()) * 2 * math.pi
        reach = r.min() * torch.empty(()).uniform_(0.3, 1.7)
        centre = y[i, :2] + 0.5 + reach * torch.stack([torch.cos(a), torch.sin(a)])
        t = torch.rand(()) * math.pi
        x[i], alpha = paste_ellipse(x[i], x[empty[torch.randint(len(empty), ())]], centre, r, t)
        ix, iy = int((y[i, 0] + 0.5).clamp(0, w - 1)), int((y[i, 1] + 0.5).clamp(0, h - 1))
        if alpha[iy, ix, 0] > 0.5:
            y[i, 2] = 0.5
    return x, y


def soft_dice(logits, target):
    """1 - Dice of sigmoid(logits) against a 0/1 target, per image, averaged; empty pairs count as perfect."""
    p = torch.sigmoid(logits).flatten(1)
    t = target.flatten(1)
    inter = (p * t).sum(1)
    return (1 - (2 * inter + 1) / (p.sum(1) + t.sum(1) + 1)).mean()


def spread_coordinates(coords, mask, k=5):
    """Coordinates of the cells just outside a mask, from the mean of their masked neighbours. The reading
    samples the first cell whose mask passes its threshold, which is often one cell past the true edge, so
    those cells need plausible coordinates too. Returns (targets, weights): weight 1 inside, 0.3 in the band."""
    m = mask.unsqueeze(1)
    num = F.avg_pool2d(coords * m, k, 1, k // 2, count_include_pad=False)
    den = F.avg_pool2d(m, k, 1, k // 2, count_include_pad=False)
    band = ((den > 0) & (m < 0.5)).float()
    spread = num / den.clamp(min=1e-6)
    return torch.where(m > 0.5, coords, spread), m + 0.3 * band


FIT_WEIGHT = 4.0
_MODEL_MM = torch.tensor([270.0, 120.0, 150.0]) / 270.0
# Heel, toe, both sides and the instep of the standard foot (length, width, height coordinates), homogeneous.
_ANCHORS = torch.cat([(torch.tensor([[0.0, 0.5, 0.2], [1.0, 0.5, 0.2], [0.65, 0.0, 0.2], [0.65, 1.0, 0.2], [0.5, 0.5, 0.8]]) - 0.5) * _MODEL_MM, torch.ones(5, 1)], 1)


def affine_fit(coords, mask):
    """Per crop, where the least-squares affine camera from the model points (standard-foot lengths) to the cells'
    places (-1..1) over the mask puts five points of the standard foot: [B, 5, 2]. An affine camera stands in for
    the solver's perspective one: it is a linear solve, and the fits to the predicted and to the true points share
    its error. Where it puts the five points is compared, not its coefficients, which a foot seen edge-on leaves
    ill-conditioned."""
    b, _, h, w = coords.shape
    m = mask.reshape(b, -1, 1)
    p = (coords.float().reshape(b, 3, -1).transpose(1, 2) - 0.5) * _MODEL_MM
    p = torch.cat([p, torch.ones(b, h * w, 1)], 2)
    uv = nets.cell_places(h, w).reshape(2, -1).t().unsqueeze(0).expand(b, -1, -1)
    a = (p * m).transpose(1, 2) @ p + 1e-3 * torch.eye(4)
    sol = torch.linalg.solve(a, (p * m).transpose(1, 2) @ uv)
    return _ANCHORS @ sol


def fit_error(pred, target, mask, min_cells=40):
    """How far the crop's camera, fitted to the predicted coordinates as the pose solver fits one, puts the standard
    foot from where the camera fitted to the true ones puts it: the part of the coordinates' error that the solver
    turns into a wrong pose, where the per-cell losses weigh every cell's error alone. Each point's offset is capped
    at half the crop along either axis, so that a crop whose fit goes wild does not swamp the batch."""
    ok = (mask.sum((1, 2)) >= min_cells).float()
    with torch.no_grad():
        true_fit = affine_fit(target, mask)
    err = (affine_fit(pred, mask) - true_fit).abs().clamp(max=1.0).mean((1, 2))
    return (err * ok).sum() / ok.sum().clamp(min=1)


def two_hot_loss(log_p, target, centers):
    """Per cell and coordinate, the cross-entropy of the predicted distribution over the fixed values `centers`
    against the target split between its two nearest values in proportion to its place between them, so that the
    distribution's expectation is the target ([B, 3, K, H, W] log-probabilities and [B, 3, H, W] targets ->
    [B, 3, H, W])."""
    k = centers.numel()
    step = (centers[-1] - centers[0]) / (k - 1)
    pos = ((target - centers[0]) / step).clamp(0, k - 1 - 1e-4)
    low = pos.floor().long()
    frac = pos - low.float()
    below = log_p.gather(2, low.unsqueeze(2)).squeeze(2)
    above = log_p.gather(2, (low + 1).unsqueeze(2)).squeeze(2)
    return -((1 - frac) * below + frac * above)


def _slope_off_one(regressor, response, mask, min_cells=20):
    """Per image and channel, |least-squares slope of response on regressor - 1| over the cells of the mask,
    averaged over the images with enough cells and spread."""
    w = mask.unsqueeze(1)
    n = w.sum((2, 3))
    r_mean = (regressor * w).sum((2, 3)) / n.clamp(min=1)
    r_c = (regressor - r_mean[..., None, None]) * w
    err = response - regressor
    e_mean = (err * w).sum((2, 3)) / n.clamp(min=1)
    e_c = (err - e_mean[..., None, None]) * w
    var = (r_c * r_c).sum((2, 3)) / n.clamp(min=1)
    cov = (e_c * r_c).sum((2, 3)) / n.clamp(min=1)
    valid = ((n >= min_cells) & (var.detach() > 1e-4)).float()
    return ((cov / var.clamp(min=1e-4)).abs() * valid).sum() / valid.sum().clamp(min=1)


def scale_error(pred, target, mask):
    """Per image and coordinate, how far the least-squares slope of the true coordinates on the predicted ones,
    over the cells of the mask, is from one. The pose solver scales the predicted model until its picture matches
    the true one, which is that slope: a few per cent off puts the solved foot as many per cent too near or too
    far, while a constant offset moves it by no more than the offset. The per-cell L1 weighs both alike; this
    weighs the scale. The slope this way round, not the prediction's on the truth: a prediction that is right on
    average is narrower than the truth where it is unsure, and forcing its own spread to the truth's on all three
    coordinates made the solved foot too far."""
    return _slope_off_one(pred, target, mask)


def spread_error(pred, target, mask):
    """The other slope, the predicted coordinates' on the true ones: a prediction squeezed towards its mean where it
    is unsure. Used on the height alone: squeezed heights flatten the model the solver fits, which it answers with a
    tilt about the foot's width axis."""
    return _slope_off_one(target, pred, mask)


class Task:
    def __init__(self, net, labels):
        self.net = net
        self.labels = labels

    def prepare(self, x, train=False):
        """Stored uint8 images -> the float tensor the network takes (with photometric changes when training)."""
        x = x.float()
        if train:
            x = augment(x, PHOTOMETRIC_OF.get(self.net, PHOTOMETRIC))
        if self.net == "detector":
            return (x - 127.5) / 127.5
        return x

    def training_batch(self, x, y):
        """A batch as training sees it: the made-up occluders of the sheet or the refiner first, then the photometric
        changes."""
        if self.net == "sheet":
            x, y = occlude(x.float(), y)
        if self.net == "corner":
            x, y = occlude_corner(x.float(), y)
        return self.prepare(x, train=True), y

    def loss(self, model, x, y):
        if self.net == "sheet":
            target = gaussian_maps(y, 144, 80, SHEET_SIGMA)
            # Frames without a sheet are one in five, and a peak on one is a sheet reported where there is none
            # (which must stay under one frame in a hundred): they weigh forty times as much. A foot alone on pale
            # tiles is what the network most readily takes for a foot on a sheet, so half of them lie on tiles.
            empty = (y[..., 2].sum(1) < IN_MAP).float()
            weight = 1.0 + 39.0 * empty
            maps, aux = model.with_aux(x)
            # A corner under the foot is where most solved sheets go wrong, so its map weighs HIDDEN_WEIGHT times
            # as much. Each push towards placing corners that cannot be seen (this weight, then the occluders) also
            # raised the sheets reported on empty floors, hence the empties' weight, doubled each time.
            per_map = hidden_weights(y[..., 2]).unsqueeze(-1).unsqueeze(-1)
            heat = heat_loss(maps, target, per_map)
            return (heat * weight).sum() / weight.sum() + LINE_WEIGHT * line_loss(model, aux, y)
        if self.net == "corner":
            # A corner under the foot or leg is left to the sheet network, which places it from the edges in view
            # more closely than a window can: its map stays silent, so the refiner declines it.
            seen = y.clone()
            seen[:, 2] = y[:, 2] * (y[:, 2] > SEEN).float()
            t = gaussian_maps(seen.unsqueeze(1), 96, 96, CORNER_SIGMA)
            target = torch.cat([t, t], 1)
            # Its silence there weighs as much as the sheet's hidden maps do: without it the made-up feet gained nothing.
            per_map = hidden_weights(y[:, 2]).view(-1, 1, 1, 1)
            return heat_loss(model(x), target, per_map).mean()
        if self.net == "footpose":
            out, log_p = model.logits_and_bins(x)
            seg, occ = y[:, 0], y[:, 4]
            loss = 2.0 * F.binary_cross_entropy_with_logits(out[:, 0], seg) + soft_dice(out[:, 0], seg)
            loss = loss + F.binary_cross_entropy_with_logits(out[:, 4], occ)
            # The pose solver reads these coordinates directly, so they carry most of the weight.
            target, w = spread_coordinates(y[:, 1:4], seg)
            cells = w.sum().clamp(min=1) * 3
            loss = loss + 10.0 * ((out[:, 1:4] - target).abs() * w).sum() / cells
            loss = loss + FOOT_BIN_WEIGHT * (two_hot_loss(log_p, target, model.centers) * w).sum() / cells
            loss = loss + 4.0 * scale_error(out[:, 1:4], y[:, 1:4], seg)
            loss = loss + 4.0 * spread_error(out[:, 3:4], y[:, 3:4], seg)
            loss = loss + 4.0 * ((out[:, 5] - y[:, 5]).abs() * occ).sum() / occ.sum().clamp(min=1)
            loss = loss + FIT_WEIGHT * fit_error(out[:, 1:4], y[:, 1:4], seg)
            return loss
        if self.net == "detector":
            return detector_loss(model, x, y)
        if self.net == "legpose":
            out = model.logits(x)
            loss = 0.0
            for p in range(5):
                m = y[:, 4 * p]
                loss = loss + F.binary_cross_entropy_with_logits(out[:, 4 * p], m) * 2.0 + soft_dice(out[:, 4 * p], m)
                target, w = spread_coordinates(y[:, 4 * p + 1:4 * p + 4], m, 3)
                loss = loss + 4.0 * ((out[:, 4 * p + 1:4 * p + 4] - target).abs() * w).sum() / w.sum().clamp(min=1) / 3
            return loss
        raise ValueError(self.net)


def detector_targets(labels, gh, gw):
    """Per-cell targets of every sample, built once: objectness heat (1 at a box's centre cell, a Gaussian
    around it, whichever foot), the box and its side (1 for a right foot), and the weight of the box and side
    losses (centre cell 1, its four neighbours 0.5)."""
    n = labels.shape[0]
    heat = torch.zeros(n, 1, gh, gw)
    boxes = torch.zeros(n, gh * gw, 4)
    side = torch.zeros(n, gh * gw)
    weight = torch.zeros(n, gh * gw)
    gy = torch.arange(gh, dtype=torch.float32).view(gh, 1)
    gx = torch.arange(gw, dtype=torch.float32).view(1, gw)
    for i in range(n):
        for k in range(labels.shape[1]):
            t, l, bo, r, c, valid = labels[i, k].tolist()
            if valid < 0.5:
                continue
            cy, cx = (t + bo) * 0.5 * gh - 0.5, (l + r) * 0.5 * gw - 0.5
            sy, sx = max((bo - t) * gh / 6.0, 0.5), max((r - l) * gw / 6.0, 0.5)
            g = torch.exp(-((gy - cy) ** 2 / (2 * sy * sy) + (gx - cx) ** 2 / (2 * sx * sx)))
            iy, ix = int(round(min(max(cy, 0), gh - 1))), int(round(min(max(cx, 0), gw - 1)))
            g[iy, ix] = 1.0
            heat[i, 0] = torch.maximum(heat[i, 0], g)
            for dy, dx in ((0, 0), (-1, 0), (1, 0), (0, -1), (0, 1)):
                yy, xx = iy + dy, ix + dx
                if 0 <= yy < gh and 0 <= xx < gw:
                    w_ = 1.0 if dy == 0 and dx == 0 else 0.5
                    if w_ >= weight[i, yy * gw + xx]:
                        weight[i, yy * gw + xx] = w_
                        boxes[i, yy * gw + xx] = torch.tensor([t, l, bo, r])
                        side[i, yy * gw + xx] = c
    return heat.flatten(1).contiguous(), boxes, side, weight


def detector_loss(model, x, targets):
    heat, target_boxes, side, weight = targets
    boxes, logits = model.decode(model.raw(x))
    objectness = torch.sigmoid(logits[..., 0])
    w = weight.unsqueeze(-1)
    l1 = ((boxes - target_boxes).abs() * w).sum()
    g = 1 - giou_many(boxes, target_boxes)
    norm = weight.sum().clamp(min=1)
    box_loss = (l1 + 2.0 * (g * weight).sum()) / norm
    side_loss = (F.binary_cross_entropy_with_logits(logits[..., 1], side, reduction="none") * weight).sum() / norm
    return focal(objectness, heat) + 5.0 * box_loss + 2.0 * side_loss


def giou_many(a, b):
    ih = (torch.min(a[..., 2], b[..., 2]) - torch.max(a[..., 0], b[..., 0])).clamp(min=0)
    iw = (torch.min(a[..., 3], b[..., 3]) - torch.max(a[..., 1], b[..., 1])).clamp(min=0)
    inter = ih * iw
    area_a = (a[..., 2] - a[..., 0]).clamp(min=0) * (a[..., 3] - a[..., 1]).clamp(min=0)
    area_b = (b[..., 2] - b[..., 0]) * (b[..., 3] - b[..., 1])
    union = area_a + area_b - inter + 1e-9
    hull = (torch.max(a[..., 2], b[..., 2]) - torch.min(a[..., 0], b[..., 0])) * (torch.max(a[..., 3], b[..., 3]) - torch.min(a[..., 1], b[..., 1])) + 1e-9
    return inter / union - (hull - union) / hull


def member_weights(data, k):
    """Where member k of an ensemble keeps its weights; the first one (or a lone network) in weights.pt."""
    return os.path.join(data, "weights.pt" if k == 0 else f"weights-{k}.pt")


def member_info(data, k):
    """Where member k, trained in a process of its own, leaves what its run measured."""
    return os.path.join(data, f"member-{k}.json")


def train_members_apart(args, members):
    """Trains every member at once, each in a child process with its share of the threads, so that an ensemble takes
    the time budget of one network; the children leave their weights and figures in the data folder. One member
    failing stops the others, since the mean cannot be exported without it."""
    children = []
    try:
        for k in range(members):
            # The threads split as evenly as they go: 7 between two members is 4 and 3.
            threads = max(1, args.threads // members + (1 if k < args.threads % members else 0))
            command = [sys.executable, os.path.abspath(__file__), "--net", args.net, "--data", args.data, "--out", args.out,
                       "--minutes", str(args.minutes), "--seed", str(args.seed), "--threads", str(threads), "--batch", str(args.batch),
                       "--lr", str(args.lr), "--members", str(members), "--member", str(k)]
            if args.resume:
                command.append("--resume")
            children.append(subprocess.Popen(command))
        while True:
            codes = [c.poll() for c in children]
            failed = [k for k, code in enumerate(codes) if code not in (None, 0)]
            if failed:
                raise SystemExit(f"ensemble member {failed[0]} failed (exit code {codes[failed[0]]}); nothing exported")
            if None not in codes:
                break
            time.sleep(1)
    finally:
        for c in children:
            if c.poll() is None:
                c.terminate()
                c.wait()
    infos = []
    for k in range(members):
        with open(member_info(args.data, k)) as f:
            infos.append(json.load(f))
    return infos


def load_member(net, weights):
    """A member that its own process trained and measured, ready to export."""
    model = nets.build(net)
    model.load_state_dict(torch.load(weights))
    return model.eval()


def validation_loss(task, model, inputs, pick, val_idx):
    with torch.no_grad():
        n_val = len(val_idx)
        return sum(task.loss(model, task.prepare(inputs[val_idx[i:i + 64]]), pick(val_idx[i:i + 64])).item() for i in range(0, n_val, 64)) / max(1, math.ceil(n_val / 64))


def train_member(args, task, inputs, pick, train_idx, val_idx, weights):
    """Trains one network for the whole time budget and leaves the weights of its best validation epoch in `weights`."""
    model = nets.build(args.net)
    if args.resume and os.path.exists(weights):
        model.load_state_dict(torch.load(weights))
        print(f"resumed from {weights}", flush=True)
    if getattr(model, "low_precision", False):
        # The inputs arrive channels-last (rows, columns, channels); oneDNN's bfloat16 kernels run faster with the
        # weights so too (a step of the foot network 9 % faster on one thread).
        model = model.to(memory_format=torch.channels_last)
    params = sum(q.numel() for q in model.parameters())
    tag = "" if args.member is None else f"member {args.member}: "
    print(f"{tag}{args.net}: {len(train_idx) + len(val_idx)} samples ({len(train_idx)} train, {len(val_idx)} validation), {params} parameters", flush=True)
    opt = torch.optim.AdamW(model.parameters(), lr=args.lr, weight_decay=1e-4)
    budget = args.minutes * 60.0
    start = time.time()
    step = 0
    epoch = 0
    best_loss, best_epoch, best_state = float("inf"), 0, None
    while time.time() - start < budget:
        model.train()
        perm = train_idx[torch.randperm(len(train_idx))]
        total = 0.0
        batches = 0
        for k in range(0, len(perm) - args.batch + 1, args.batch):
            frac = min((time.time() - start) / budget, 1.0)
            # Warm-up, then cosine decay over the time budget.
            lr = args.lr * min(1.0, (step + 1) / 100) * 0.5 * (1 + math.cos(math.pi * frac))
            for g in opt.param_groups:
                g["lr"] = lr
            idx = perm[k:k + args.batch]
            loss = task.loss(model, *task.training_batch(inputs[idx], pick(idx)))
            opt.zero_grad()
            loss.backward()
            opt.step()
            total += loss.item()
            batches += 1
            step += 1
            if frac >= 1.0:
                break
        epoch += 1
        model.eval()
        vl = validation_loss(task, model, inputs, pick, val_idx)
        print(f"{tag}epoch {epoch} step {step} train {total / max(batches, 1):.4f} validation {vl:.4f} ({time.time() - start:.0f} s)", flush=True)
        if vl < best_loss:
            best_loss, best_epoch = vl, epoch
            best_state = {k: v.detach().clone() for k, v in model.state_dict().items()}
            torch.save(best_state, weights)

    # The weights of the epoch with the lowest validation loss go out, not merely the last ones.
    model.eval()
    if best_state is not None:
        model.load_state_dict(best_state)
        vl = best_loss
    else:
        # No time for an epoch (--minutes 0 with --resume re-exports the saved weights): measure them once.
        vl = validation_loss(task, model, inputs, pick, val_idx)
    model = model.to(memory_format=torch.contiguous_format)
    torch.save(model.state_dict(), weights)
    info = {"parameters": int(params), "epochs": epoch, "steps": step, "seconds": round(time.time() - start, 1), "validation_loss": round(vl, 5), "best_epoch": best_epoch}
    return model, info


def store_half(path):
    """Rewrites the ONNX file at `path` with every large float32 weight that half precision holds exactly stored as
    float16 behind a Cast; what the file computes does not change."""
    model = onnx.load(path)
    graph = model.graph
    casts = []
    for init in graph.initializer:
        if init.data_type != TensorProto.FLOAT:
            continue
        a = numpy_helper.to_array(init)
        if a.size < nets.HALF_MIN_VALUES or not np.array_equal(a.astype(np.float16).astype(np.float32), a):
            continue
        name = init.name
        init.CopyFrom(numpy_helper.from_array(a.astype(np.float16), name + "_half"))
        casts.append(helper.make_node("Cast", [name + "_half"], [name], to=TensorProto.FLOAT, name=name + "_cast"))
    nodes = list(graph.node)
    del graph.node[:]
    graph.node.extend(casts + nodes)
    onnx.checker.check_model(model)
    onnx.save(model, path)


def main():
    p = argparse.ArgumentParser()
    p.add_argument("--net", required=True)
    p.add_argument("--data", required=True)
    p.add_argument("--out", required=True)
    p.add_argument("--minutes", type=float, default=10.0, help="time budget; an ensemble's members train side by side within it")
    p.add_argument("--seed", type=int, default=1)
    p.add_argument("--threads", type=int, default=default_threads())
    p.add_argument("--batch", type=int, default=32)
    p.add_argument("--lr", type=float, help="peak learning rate (default: LEARNING_RATE, else 0.003)")
    p.add_argument("--members", type=int, help="networks trained apart and exported as their mean (default: MEMBERS)")
    p.add_argument("--resume", action="store_true", help="start from the weights the last run left in the data folder")
    p.add_argument("--member", type=int, help=argparse.SUPPRESS)
    args = p.parse_args()
    if args.lr is None:
        args.lr = LEARNING_RATE.get(args.net, 3e-3)
    began = time.time()
    members = args.members or MEMBERS.get(args.net, 1)
    if members > 1 and args.net == "detector":
        p.error("the detector's boxes cannot be averaged: train it as one network")
    # The members' runs, when they trained side by side: what is left is to load their best weights and export the mean.
    trained = train_members_apart(args, members) if members > 1 and args.member is None and args.minutes > 0 else None
    torch.manual_seed(args.seed)
    np.random.seed(args.seed)
    if torch.get_num_threads() != args.threads:
        # Loaded as a module, after torch: the environment came too late.
        torch.set_num_threads(args.threads)
    inputs = torch.from_numpy(np.load(os.path.join(args.data, "inputs.npy")))
    labels = torch.from_numpy(np.load(os.path.join(args.data, "labels.npy")))
    n = inputs.shape[0]
    order = torch.randperm(n)
    n_val = max(1, n // 20)
    val_idx, train_idx = order[:n_val], order[n_val:]
    task = Task(args.net, labels)
    if args.net == "detector":
        targets = detector_targets(labels, 20, 12)
        pick = lambda idx: tuple(t[idx] for t in targets)
    else:
        pick = lambda idx: labels[idx].float()
    models, infos = [], []
    for k in range(members) if args.member is None else [args.member]:
        if k > 0:
            # Every member sees the same validation frames, but starts and shuffles from its own seed.
            torch.manual_seed(args.seed + k)
            np.random.seed(args.seed + k)
        if trained is None:
            model, info = train_member(args, task, inputs, pick, train_idx, val_idx, member_weights(args.data, k))
        else:
            model, info = load_member(args.net, member_weights(args.data, k)), trained[k]
        models.append(model)
        infos.append(info)
    if args.member is not None:
        with open(member_info(args.data, args.member), "w") as f:
            json.dump(infos[0], f, indent=2)
        return
    half = args.net in HALF_PRECISION_FILES
    for model in models:
        if hasattr(model, "fold_position"):
            model.fold_position()
        if half:
            # Rounded here, before the check's outputs are taken, so that torch and the file compute with the same
            # weights; batch norms are folded first, or the export would fold them into values that are not.
            nets.fold_batch_norms(model)
            nets.round_to_half(model)
    model = models[0] if members == 1 else nets.Ensemble(models).eval()
    h, w = nets.INPUT[args.net]
    dummy = torch.zeros(1, h, w, 3)
    outputs = ["boxes", "scores"] if args.net == "detector" else ["maps"]
    torch.onnx.export(model, dummy, args.out, input_names=["input"], output_names=outputs, opset_version=13, do_constant_folding=True)
    if half:
        store_half(args.out)
    check = task.prepare(inputs[val_idx[:4]])
    with torch.no_grad():
        res = model(check)
    np.save(os.path.join(args.data, "check_inputs.npy"), check.numpy().astype(np.float32))
    if args.net == "detector":
        np.save(os.path.join(args.data, "check_outputs.npy"), np.concatenate([res[0].numpy().reshape(len(check), -1), res[1].numpy().reshape(len(check), -1)], 1).astype(np.float32))
    else:
        np.save(os.path.join(args.data, "check_outputs.npy"), res.numpy().reshape(len(check), -1).astype(np.float32))
    info = {"network": args.net, "samples": int(n)}
    if members == 1:
        info.update(infos[0])
    else:
        info["parameters"] = sum(i["parameters"] for i in infos)
        info["members"] = [{"seed": args.seed + k, **i} for k, i in enumerate(infos)]
    info.update({"seconds": round(time.time() - began, 1), "seed": args.seed, "torch": torch.__version__, "opset": 13})
    with open(os.path.join(args.data, "train.json"), "w") as f:
        json.dump(info, f, indent=2)
    print(json.dumps(info), flush=True)


if __name__ == "__main__":
    main()
