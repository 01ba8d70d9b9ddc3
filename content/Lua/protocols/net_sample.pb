
o
net_sample.protosample"K
Hello
text (	Rtext
number (Rnumber
values (Rvaluesbproto3