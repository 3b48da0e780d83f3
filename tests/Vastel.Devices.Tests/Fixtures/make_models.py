#!/usr/bin/python3
"""Writes the tiny ONNX models the inference bridge tests run.

Run with Debian's python3-onnx:  /usr/bin/python3 make_models.py
The outputs are committed beside this script; the tests recompute every expected value on their own.
"""
import numpy as np
import onnx
from onnx import TensorProto, helper, numpy_helper

H, W = 4, 5
OPSET = [helper.make_opsetid("", 13)]


def save(graph, name):
    model = helper.make_model(graph, opset_imports=OPSET, producer_name="vastel-tests")
    model.ir_version = 8
    onnx.checker.check_model(model)
    onnx.save(model, name)


def conv_weights():
    # Two 3x3 filters over three channels with varied values, so a swapped channel or a flipped kernel
    # changes the result; halves and small integers keep every sum exact in any summation order.
    w = ((np.arange(2 * 3 * 3 * 3) * 5 % 7) - 3).astype(np.float32).reshape(2, 3, 3, 3) * 0.5
    b = np.array([0.5, -1.0], dtype=np.float32)
    return w, b


def conv_model(name, input_type):
    w, b = conv_weights()
    nodes = []
    source = "image"
    if input_type == TensorProto.UINT8:
        nodes.append(helper.make_node("Cast", ["image"], ["image_f"], to=TensorProto.FLOAT))
        source = "image_f"
    nodes.append(helper.make_node("Transpose", [source], ["nchw"], perm=[0, 3, 1, 2]))
    nodes.append(helper.make_node("Conv", ["nchw", "w", "b"], ["layers"], pads=[1, 1, 1, 1]))
    graph = helper.make_graph(
        nodes, "conv",
        [helper.make_tensor_value_info("image", input_type, [1, H, W, 3])],
        [helper.make_tensor_value_info("layers", TensorProto.FLOAT, [1, 2, H, W])],
        [numpy_helper.from_array(w, "w"), numpy_helper.from_array(b, "b")])
    save(graph, name)


def nhwc_heatmaps():
    # Output layers in the last axis, as many mobile pose networks have them: out = 2 * in + 1.
    graph = helper.make_graph(
        [helper.make_node("Mul", ["image", "two"], ["scaled"]), helper.make_node("Add", ["scaled", "one"], ["heat"])],
        "nhwc",
        [helper.make_tensor_value_info("image", TensorProto.FLOAT, [1, H, W, 3])],
        [helper.make_tensor_value_info("heat", TensorProto.FLOAT, [1, H, W, 3])],
        [numpy_helper.from_array(np.array(2.0, np.float32), "two"), numpy_helper.from_array(np.array(1.0, np.float32), "one")])
    save(graph, "heat_nhwc.onnx")


def pose6():
    # The foot pose network's shape: 96 x 96 in, six 48 x 48 layers out (2 x 2 means of R, G, B, then negated).
    graph = helper.make_graph(
        [helper.make_node("Transpose", ["image"], ["nchw"], perm=[0, 3, 1, 2]),
         helper.make_node("AveragePool", ["nchw"], ["mean"], kernel_shape=[2, 2], strides=[2, 2]),
         helper.make_node("Neg", ["mean"], ["negated"]),
         helper.make_node("Concat", ["mean", "negated"], ["layers"], axis=1)],
        "pose6",
        [helper.make_tensor_value_info("image", TensorProto.FLOAT, [1, 96, 96, 3])],
        [helper.make_tensor_value_info("layers", TensorProto.FLOAT, [1, 6, 48, 48])])
    save(graph, "pose6.onnx")


def bench_convnet():
    # For the bench only: a pose-network-sized stack of convolutions (96 x 96 in, six 48 x 48 layers out), so
    # that thread counts have real work to split. Seeded weights; the values do not matter.
    rng = np.random.default_rng(7)
    nodes = [helper.make_node("Transpose", ["image"], ["x0"], perm=[0, 3, 1, 2])]
    inits = []
    channels = [3, 16, 16, 16, 6]
    for i in range(4):
        w = (rng.standard_normal((channels[i + 1], channels[i], 3, 3)) * 0.1).astype(np.float32)
        inits.append(numpy_helper.from_array(w, f"w{i}"))
        stride = 2 if i == 1 else 1
        nodes.append(helper.make_node("Conv", [f"x{i}", f"w{i}"], [f"c{i}"], pads=[1, 1, 1, 1], strides=[stride, stride]))
        if i < 3:
            nodes.append(helper.make_node("Relu", [f"c{i}"], [f"x{i + 1}"]))
    nodes.append(helper.make_node("Identity", ["c3"], ["layers"]))
    graph = helper.make_graph(
        nodes, "bench_convnet",
        [helper.make_tensor_value_info("image", TensorProto.FLOAT, [1, 96, 96, 3])],
        [helper.make_tensor_value_info("layers", TensorProto.FLOAT, [1, 6, 48, 48])],
        inits)
    save(graph, "bench_convnet.onnx")


def detector():
    # Six anchors with fixed boxes (top, left, bottom, right); class scores are base * g + mask * p where
    # g and p are the first pixel's G and R values, so the output depends on the input written in place.
    boxes = np.array([[[0.1, 0.1, 0.5, 0.4],
                       [0.12, 0.1, 0.52, 0.4],
                       [0.5, 0.6, 0.9, 0.95],
                       [0.3, 0.3, 0.4, 0.4],
                       [0.6, 0.1, 0.8, 0.3],
                       [0.0, 0.0, 0.05, 0.05]]], dtype=np.float32)
    base = np.array([[[0.9, 0.05], [0.8, 0.1], [0.1, 0.7], [0.2, 0.25], [0.6, 0.2], [0.0, 0.45]]], dtype=np.float32)
    mask = np.zeros_like(base)
    mask[0, 5, 1] = 1.0
    nodes = [
        helper.make_node("Slice", ["image", "r_start", "r_end"], ["p4"]),
        helper.make_node("Reshape", ["p4", "scalar"], ["p"]),
        helper.make_node("Slice", ["image", "g_start", "g_end"], ["g4"]),
        helper.make_node("Reshape", ["g4", "scalar"], ["g"]),
        helper.make_node("Mul", ["base", "g"], ["scaled"]),
        helper.make_node("Mul", ["mask", "p"], ["extra"]),
        helper.make_node("Add", ["scaled", "extra"], ["scores"]),
        helper.make_node("Identity", ["anchors"], ["boxes"]),
    ]
    inits = [
        numpy_helper.from_array(np.array([0, 0, 0, 0], np.int64), "r_start"),
        numpy_helper.from_array(np.array([1, 1, 1, 1], np.int64), "r_end"),
        numpy_helper.from_array(np.array([0, 0, 0, 1], np.int64), "g_start"),
        numpy_helper.from_array(np.array([1, 1, 1, 2], np.int64), "g_end"),
        numpy_helper.from_array(np.array([], np.int64), "scalar"),
        numpy_helper.from_array(base, "base"),
        numpy_helper.from_array(mask, "mask"),
        numpy_helper.from_array(boxes, "anchors"),
    ]
    graph = helper.make_graph(
        nodes, "detector",
        [helper.make_tensor_value_info("image", TensorProto.FLOAT, [1, H, W, 3])],
        [helper.make_tensor_value_info("boxes", TensorProto.FLOAT, [1, 6, 4]),
         helper.make_tensor_value_info("scores", TensorProto.FLOAT, [1, 6, 2])],
        inits)
    save(graph, "detector.onnx")


if __name__ == "__main__":
    conv_model("conv.onnx", TensorProto.FLOAT)
    conv_model("conv_u8.onnx", TensorProto.UINT8)
    nhwc_heatmaps()
    pose6()
    bench_convnet()
    detector()
